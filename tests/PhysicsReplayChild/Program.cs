using System.Globalization;
using Mirehaul.Tests.Physics;

// Prints the placement hash of the fixed physics replay, so two processes can be compared.
// Argument: simulated seconds (default 20).
float seconds = args.Length > 0 && float.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 20f;
Console.WriteLine(PhysicsReplay.Hash(seconds).ToString("x16"));
return 0;

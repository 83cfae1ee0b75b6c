/*
 * Hands the command line to GameLauncher.Run and exits with its result.
 */
using Mirehaul.App;

return GameLauncher.Run(args);

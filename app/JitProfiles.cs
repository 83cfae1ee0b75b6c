using System.Runtime;
using System.Text;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Storage;

namespace Mirehaul.App;

/// <summary>
/// Which methods the runtime had to compile in a run, kept per phase in the data folder's cache
/// ("cache/jit/start.profile" from the process start, "level.profile" from the first level load
/// on), so the next run compiles them on background threads before they are first called: the
/// ready-to-run code leaves out generic code over the game's own types, and the physics library is
/// left to the JIT, so the start and the first play would otherwise stop to compile them. The
/// runtime writes a profile when its recording stops; a check beside it holds its hash and the
/// build of the game that recorded it. A profile without a matching check (damaged, cut short, or
/// from another build) is deleted with one log line and recorded afresh. The runtime uses a
/// profile only to choose what to compile early.
/// </summary>
internal sealed class JitProfiles
{
    public const string StartPhase = "start", LevelPhase = "level";
    private const string CheckMagic = "MHJIT1";
    private readonly string folder;
    private readonly EngineLog log;
    private string? recording;

    public JitProfiles(string folder, EngineLog log)
    {
        this.folder = folder;
        this.log = log;
    }

    /// <summary>The phase being recorded, or null.</summary>
    public string? Recording => recording;

    public string ProfilePath(string phase) => Path.Combine(folder, phase + ".profile");

    public string CheckPath(string phase) => Path.Combine(folder, phase + ".check");

    /// <summary>Ends the phase being recorded and starts <paramref name="phase"/>: its profile, when it checks out, is compiled ahead.</summary>
    public void Start(string phase)
    {
        Stop();
        try
        {
            Directory.CreateDirectory(folder);
            if (Problem(phase) is string problem)
            {
                log.Warning($"JIT profile '{ProfilePath(phase)}': {problem}; it is recorded afresh");
                File.Delete(ProfilePath(phase));
                File.Delete(CheckPath(phase));
            }
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(phase + ".profile");
            recording = phase;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the JIT profiles in '{folder}' cannot be used ({e.Message}); the game compiles as it goes");
        }
    }

    /// <summary>Stops the recording, which writes the profile, and writes its check.</summary>
    public void Stop()
    {
        if (recording is not string phase) return;
        recording = null;
        ProfileOptimization.StartProfile(null);
        Seal(phase);
    }

    /// <summary>Writes the check of the phase's profile as it is now.</summary>
    internal void Seal(string phase)
    {
        try
        {
            string profile = ProfilePath(phase);
            if (!File.Exists(profile)) return;
            AtomicFile.Write(CheckPath(phase), Encoding.UTF8.GetBytes(Check(File.ReadAllBytes(profile))));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without its check the profile is not used next time; the game only compiles as it goes.
            log.Warning($"the JIT profile '{ProfilePath(phase)}' could not be kept ({e.Message})");
        }
    }

    /// <summary>Why the phase's profile must not be used, or null when it checks out or there is none.</summary>
    internal string? Problem(string phase)
    {
        string profile = ProfilePath(phase), check = CheckPath(phase);
        if (!File.Exists(profile)) return null;
        if (!File.Exists(check)) return "it has no check (the run that recorded it did not finish)";
        string[] kept = File.ReadAllText(check).Split('\n');
        string[] now = Check(File.ReadAllBytes(profile)).Split('\n');
        if (kept.Length != now.Length || kept[0] != CheckMagic) return "its check cannot be read";
        if (kept[1] != now[1]) return "another build of the game recorded it";
        if (kept[2] != now[2]) return "it does not match its check (damaged)";
        return null;
    }

    // The check's lines: a tag, the build (every game assembly's identity), the profile's hash.
    private static string Check(byte[] profile) =>
        CheckMagic + "\n" + Build + "\n" + Fnv1a(profile).ToString("X16", System.Globalization.CultureInfo.InvariantCulture);

    // A damage check, not a defence against a forger: FNV-1a needs no crypto library loaded at
    // start-up (opening the system's one cost the first frame more than the whole check).
    private static ulong Fnv1a(ReadOnlySpan<byte> bytes)
    {
        ulong hash = 14695981039346656037;
        foreach (byte b in bytes) hash = (hash ^ b) * 1099511628211;
        return hash;
    }

    private static readonly string Build = string.Join(",", new[]
    {
        typeof(JitProfiles).Assembly, typeof(Engine).Assembly, typeof(Game.Flow.StoredKeys).Assembly, typeof(Content.ContentAssets).Assembly,
    }.Select(a => a.ManifestModule.ModuleVersionId.ToString("N")));
}

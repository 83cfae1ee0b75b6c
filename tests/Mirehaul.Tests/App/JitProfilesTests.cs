/*
 * Checks that a JIT profile is used when it matches its check and is otherwise thrown away with a
 * warning. xUnit builds a new instance for each test, so the temp folder, the log and the
 * JitProfiles on top of them start empty. SealedProfile writes a made-up profile and has it
 * sealed, Damage then spoils the profile or its check, and the tests read the outcome from
 * Problem, Recording, the log and the files on disk. Start opens the recording of a phase and Stop
 * ends it, so whatever is started must be stopped before the folder goes.
 */
using Mirehaul.App;
using Mirehaul.Platform.Core;
using Mirehaul.Tests.Storage;

namespace Mirehaul.Tests.App;

/// <summary>
/// The runtime's recording of what it compiled is one per process, so the tests that start it
/// (these and the launches) take turns; nothing else starts it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class JitRecording
{
    public const string Name = "the runtime's JIT recording";
}

[Collection(JitRecording.Name)]
public sealed class JitProfilesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly EngineLog log = new();
    private readonly JitProfiles profiles;

    public JitProfilesTests() => profiles = new JitProfiles(folder.File("jit"), log);

    /// <summary>
    /// The order matters: Stop ends a recording that may still be writing under the folder, and
    /// then the folder is removed. Stop also runs here after tests that have called it themselves,
    /// so it has to bear a repeated call.
    /// </summary>
    public void Dispose()
    {
        profiles.Stop();
        folder.Dispose();
    }

    /// <summary>
    /// Each row pairs a name that Damage switches on with the beginning of the message Problem must
    /// give. A changed and a shortened profile share one message, because both show up as a
    /// mismatch with the check.
    /// </summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "profile changed", "it does not match its check (damaged)" },
        { "profile cut short", "it does not match its check (damaged)" },
        { "check missing", "it has no check" },
        { "check empty", "its check cannot be read" },
        { "other build", "another build of the game recorded it" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_profile_is_not_used_and_is_reported_in_one_line(string damage, string message)
    {
        string profile = SealedProfile("start");
        Damage(damage, profile, profiles.CheckPath("start"));
        // Problem has to be asked before Start, since Start deletes both the profile and its check
        // and there would be nothing left to judge.
        Assert.StartsWith(message, profiles.Problem("start"));

        profiles.Start("start");
        Assert.Equal("start", profiles.Recording);
        var warning = Assert.Single(log.Recent);
        Assert.StartsWith($"warning: JIT profile '{profile}': {message}", warning);
        Assert.EndsWith("; it is recorded afresh", warning);
        // Gone before the runtime is asked to read it: nothing of the damaged one is compiled ahead.
        Assert.False(File.Exists(profile));
        Assert.False(File.Exists(profiles.CheckPath("start")));
    }

    [Fact]
    public void A_cache_folder_that_cannot_hold_profiles_is_reported_once_and_nothing_is_recorded()
    {
        // A plain file takes the path meant for the folder, so no directory can be made there and
        // Start has to give up.
        File.WriteAllText(folder.File("jit"), "a file where the folder should be");
        profiles.Start("start");
        Assert.Null(profiles.Recording);
        var warning = Assert.Single(log.Recent);
        Assert.StartsWith($"warning: the JIT profiles in '{folder.File("jit")}' cannot be used", warning);
        profiles.Stop();
        Assert.Single(log.Recent);
    }

    [Fact]
    public void A_sealed_profile_of_this_build_is_used_without_a_word()
    {
        string profile = SealedProfile("level");
        Assert.Null(profiles.Problem("level"));
        profiles.Start("level");
        Assert.Empty(log.Recent);
        // The file still being there tells this case from the damaged one, where Start deletes it.
        Assert.True(File.Exists(profile));
    }

    [Fact]
    public void Starting_a_phase_ends_the_one_recorded_before_and_seals_what_it_wrote()
    {
        profiles.Start("start");
        profiles.Start("level");
        Assert.Equal("level", profiles.Recording);
        profiles.Stop();
        Assert.Null(profiles.Recording);
        // Whatever the runtime wrote for the two phases carries a check that matches it.
        foreach (string phase in new[] { "start", "level" })
        {
            // The test does not assume that the runtime wrote a profile for a phase. It asks that
            // profile and check exist together or are missing together, and Problem must be null
            // in either case.
            Assert.Equal(File.Exists(profiles.ProfilePath(phase)), File.Exists(profiles.CheckPath(phase)));
            Assert.Null(profiles.Problem(phase));
        }
        Assert.Empty(log.Recent);
    }

    private string SealedProfile(string phase)
    {
        string profile = profiles.ProfilePath(phase);
        Directory.CreateDirectory(Path.GetDirectoryName(profile)!);
        // The bytes are a repeating pattern, not a real recording. The cast keeps the low eight
        // bits, so index 37 gives 259 and is stored as 3.
        File.WriteAllBytes(profile, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray());
        profiles.Seal(phase);
        return profile;
    }

    private static void Damage(string damage, string profile, string check)
    {
        switch (damage)
        {
            case "profile changed":
                var bytes = File.ReadAllBytes(profile);
                // Flipping one bit is sure to change the byte while the length stays 4096. Index
                // 2000 holds 14000 mod 256 = 176, which becomes 160.
                bytes[2000] ^= 0x10;
                File.WriteAllBytes(profile, bytes);
                break;
            case "profile cut short":
                File.WriteAllBytes(profile, File.ReadAllBytes(profile)[..1000]);
                break;
            case "check missing":
                File.Delete(check);
                break;
            case "check empty":
                File.WriteAllText(check, "");
                break;
            case "other build":
                var lines = File.ReadAllText(check).Split('\n');
                // The second line keeps its length and the others stay as they were, so the check
                // can still be read and the complaint is about the build, not about damage.
                lines[1] = new string('0', lines[1].Length);
                File.WriteAllText(check, string.Join('\n', lines));
                break;
        }
    }
}

/*
 * Checks which seed RemoteConfig picks for each game and what it remembers between runs. A choice
 * takes the first usable entry of the seed list that is not among the played seeds, and falls back
 * to a random draw when none is left. Starting a TestGame makes the first choice; further ones are
 * made by calling GetSeed. Passing the same MemoryPreferenceStore to a second start plays the part
 * of the next run. RemoteConfig.Instance is static, so a test reads it after the start it wants to
 * examine.
 */
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Storage;
using Utils;

namespace Solitaire.Game.Tests;

public class SeedSourceTests
{
    [Fact]
    public void Fresh_installation_follows_the_worked_sequence_across_runs()
    {
        var prefs = new MemoryPreferenceStore();

        TestGame first = TestGame.Start(prefs);
        first.DealAll();
        Assert.Equal(64076, first.Table.Seed);
        // 0 and 1 count as played although no game here has used them, so the record of a fresh
        // store begins with them.
        Assert.Equal("0,1,64076", prefs.GetString("played_seeds", ""));
        Assert.Contains("GameStarted Seed: 64076", first.Log.Lines);
        Assert.Contains("Played 0,1,64076", first.Log.Lines);

        RemoteConfig source = RemoteConfig.Instance!;
        Assert.Equal(9176, source.GetSeed()); // a new game
        Assert.Equal(40477, source.GetSeed()); // a win
        // Chosen entries are taken off the list in memory. What is left here, 6636, is also the
        // first unplayed entry that the second run finds.
        Assert.Equal(["6636"], source._seeds);

        TestGame second = TestGame.Start(prefs, random: new ScriptedRandom(777, 64076, 888));
        second.DealAll();
        Assert.Equal(6636, second.Table.Seed);
        Assert.Equal("0,1,64076,9176,40477,6636", prefs.GetString("played_seeds", ""));

        source = RemoteConfig.Instance!;
        Assert.Equal(777, source.GetSeed()); // list used up: a random seed, recorded
        Assert.Equal(64076, source.GetSeed()); // a random seed already played is not recorded twice
        Assert.Equal("0,1,64076,9176,40477,6636,777", prefs.GetString("played_seeds", ""));
    }

    [Fact]
    public void An_abandoned_game_still_uses_up_its_seed()
    {
        var prefs = new MemoryPreferenceStore();
        // This short stepping is enough for the seed to be chosen and stored, so the next run must
        // move on to 9176 although this game was never dealt out.
        TestGame.Start(prefs).Step(2);
        TestGame next = TestGame.Start(prefs);
        next.DealAll();
        Assert.Equal(9176, next.Table.Seed);
        Assert.Equal("0,1,64076,9176", prefs.GetString("played_seeds", ""));
    }

    /// <summary>
    /// In the third row x, the empty entry and 99999999999, which overflows 32 bits, are skipped,
    /// and 07 with its blanks reads as 7. In the last row no entry is usable, so the scripted
    /// random 4242 becomes the seed.
    /// </summary>
    [Theory]
    [InlineData("", 64076)]
    [InlineData("12,13", 12)]
    [InlineData("x,,99999999999, 07 ,41", 7)]
    [InlineData("abc", 4242)]
    public void Stored_list_decides_the_first_seed(string stored, int expected)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("seed_list", stored);
        TestGame game = TestGame.Start(prefs, random: new ScriptedRandom(4242));
        game.Step(2);
        Assert.Equal(expected, game.Table.Seed);
    }

    [Fact]
    public void Entries_that_are_not_32_bit_numbers_are_skipped_with_a_log_line()
    {
        var prefs = new MemoryPreferenceStore();
        // 2147483648 is one more than the largest int, so it is refused although it is all digits.
        prefs.SetString("seed_list", "nope,2147483648,55");
        TestGame game = TestGame.Start(prefs);
        game.Step(2);
        Assert.Equal(55, game.Table.Seed);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("skip seed list entry \"nope\"", StringComparison.Ordinal));
        Assert.Contains(game.Log.Lines, l => l.StartsWith("skip seed list entry \"2147483648\"", StringComparison.Ordinal));
    }

    [Fact]
    public void With_100_000_played_seeds_the_choice_is_right_and_its_lines_are_cut_with_their_size()
    {
        // 0 to 99999 are played, and the list holds them both before and after 100000, so the one
        // usable entry lies between two long runs of played ones.
        string played = string.Join(",", Enumerable.Range(0, 100_000));
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("played_seeds", played);
        prefs.SetString("seed_list", played + ",100000," + played);
        var remote = new ScriptedRemoteConfig();
        TestGame game = TestGame.Start(prefs, remote, random: new ScriptedRandom(99999, 100001));

        game.Step(2);
        Assert.Equal(100000, game.Table.Seed);
        // This record is 588,896 characters long. The preference must keep all of it, while the
        // log line keeps the first DefaultLimit characters and states the full length.
        string expected = played + ",100000";
        Assert.Equal(expected, prefs.GetString("played_seeds", ""));
        Assert.Contains($"Played {expected[..LogText.DefaultLimit]}… ({expected.Length} characters)", game.Log.Lines);

        RemoteConfig source = RemoteConfig.Instance!;
        Assert.Equal(99999, source.GetSeed()); // the list is used up: a random draw, already played
        Assert.Equal(100001, source.GetSeed());
        // Had 99999 been recorded a second time, it would stand between these two numbers.
        Assert.EndsWith(",100000,100001", prefs.GetString("played_seeds", ""), StringComparison.Ordinal);

        string remoteList = string.Join(",", Enumerable.Range(200_000, 1000));
        remote.Complete(remoteList);
        Assert.Contains($"Config loaded {remoteList[..LogText.DefaultLimit]}… ({remoteList.Length} characters)", game.Log.Lines);
        // The failure message is clipped too, so that one overlong line cannot flood the test
        // output.
        Assert.All(game.Log.Lines, l => Assert.True(l.Length < 300, LogText.Clip(l, 300)));
    }

    [Fact]
    public void Many_entries_that_are_not_numbers_give_a_few_lines_and_a_count()
    {
        var prefs = new MemoryPreferenceStore();
        // The last entry is 300 blanks and a 7. It is read as 7, but its log line shows the raw
        // entry and counts all 301 characters.
        prefs.SetString("seed_list", string.Join(",", Enumerable.Repeat("x", 50)) + "," + new string(' ', 300) + "7");
        TestGame game = TestGame.Start(prefs);
        game.Step(2);

        Assert.Equal(7, game.Table.Seed);
        // The first ReportedBadEntries bad entries get a line each and the rest share one line
        // with their number, so together they account for all 50.
        Assert.Equal(RemoteConfig.ReportedBadEntries, game.Log.Lines.Count(l => l == "skip seed list entry \"x\": not a 32-bit decimal number"));
        Assert.Contains($"skipped {50 - RemoteConfig.ReportedBadEntries} more seed list entries that are not 32-bit decimal numbers", game.Log.Lines);
        Assert.Contains($"parse {new string(' ', LogText.DefaultLimit)}… (301 characters)", game.Log.Lines);
    }

    [Fact]
    public void Remote_list_takes_effect_at_the_next_choice_and_skips_played_seeds()
    {
        var remote = new ScriptedRemoteConfig();
        var prefs = new MemoryPreferenceStore();
        TestGame game = TestGame.Start(prefs, remote);
        game.DealAll();
        Assert.Equal(1, remote.Fetches);
        Assert.Equal("test-env", remote.EnvironmentId);

        // The columns are saved as text to show that the arriving list leaves the table already
        // dealt as it is.
        string before = string.Join(' ', game.Table.bottoms.Select(c => string.Join(',', c)));
        remote.Complete("5,64076,7");
        Assert.Contains("Config loaded 5,64076,7", game.Log.Lines);
        Assert.Equal("5,64076,7", prefs.GetString("seed_list", ""));
        Assert.Equal(64076, game.Table.Seed);
        Assert.Equal(before, string.Join(' ', game.Table.bottoms.Select(c => string.Join(',', c))));

        // 64076 lies between 5 and 7 in the new list but is passed over, because the running game
        // has already recorded it.
        Assert.Equal(5, RemoteConfig.Instance!.GetSeed());
        Assert.Equal(7, RemoteConfig.Instance!.GetSeed());
    }

    [Fact]
    public void Blanks_in_the_remote_list_are_trimmed_for_the_played_check()
    {
        var remote = new ScriptedRemoteConfig();
        TestGame game = TestGame.Start(remote: remote);
        game.Step(2);
        remote.Complete(" 5, 6");
        RemoteConfig source = RemoteConfig.Instance!;
        Assert.Equal(5, source.GetSeed());
        // The two blanks are one from the message and one from the raw entry. The record holds the
        // trimmed 5, and the played check must trim the entry as well, or the next choice would be
        // 5 again.
        Assert.Contains("parse  5", game.Log.Lines);
        Assert.Equal(6, source.GetSeed());
        Assert.Contains("Played 0,1,64076,5,6", game.Log.Lines);
    }

    [Fact]
    public void An_empty_remote_value_brings_back_the_built_in_list_next_run()
    {
        var remote = new ScriptedRemoteConfig();
        var prefs = new MemoryPreferenceStore();
        TestGame game = TestGame.Start(prefs, remote);
        game.Step(2);
        remote.Complete("");
        Assert.Equal("", prefs.GetString("seed_list", "unset"));

        TestGame next = TestGame.Start(prefs);
        next.Step(2);
        // The first run has used up 64076, so the built-in list gives its next entry.
        Assert.Equal(9176, next.Table.Seed);
    }

    // stored seed list, stored played seeds ("" for none), random draws, the seeds of Connect and three more choices,
    // then the stored played seeds and the list left in memory
    public static TheoryData<string, string, string?, int[], int[], string, string[]> FailureRules => new()
    {
        { "a played entry further on is skipped", "5,6,5,7", null, [42], [5, 6, 7, 42], "0,1,5,6,7,42", ["5"] },
        { "a non-canonical entry is chosen every time", " 07 ,8", null, [42], [7, 7, 7, 7], "0,1,7", [" 07 ", "8"] },
        { "a plus sign is chosen every time", "+5,6", null, [42], [5, 5, 5, 5], "0,1,5", ["+5", "6"] },
        { "a negative entry is chosen every time", "-3,9", null, [42], [-3, -3, -3, -3], "0,1", ["-3", "9"] },
        { "an entry that reads as 0 is chosen every time", "00,4", null, [42], [0, 0, 0, 0], "0,1", ["00", "4"] },
        { "words are skipped every time", "x,,9,y", null, [42, 43, 44], [9, 42, 43, 44], "0,1,9,42,43,44", ["x", "", "y"] },
        { "a random 0 is not recorded", "64076", "0,1,64076", [0, 5, 5, 6], [0, 5, 5, 6], "0,1,64076,5,6", ["64076"] },
        { "a random seed on the list is taken off it", "1,2,3", "0,1,2,3", [2, 3, 7, 3], [2, 3, 7, 3], "0,1,2,3,7", ["1"] },
        { "played seeds stored with blanks are stored again trimmed", "5", " 0 , 1", [42], [5, 42, 42, 42], "0,1,5,42", [] },
        { "a random seed matches a blank entry's canonical form", "4, 5", "0,4,5", [5, 4, 9, 9], [5, 4, 9, 9], "0,4,5,9", [" 5"] },
    };

    /// <summary>
    /// A seed is recorded and taken off the list in its canonical form, so an entry written
    /// otherwise stays and is chosen again: " 07 " puts 7 into the record, but 07 does not match
    /// it. A negative seed is neither recorded nor removed. Entries that are passed over stay too:
    /// with 5,6,5,7 the third choice skips the second 5 and takes 7, which leaves that 5 in the
    /// list.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureRules))]
    public void Choices_follow_the_failure_rules_call_after_call(
        string name, string list, string? played, int[] draws, int[] seeds, string storedPlayed, string[] left)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("seed_list", list);
        if (played is not null) prefs.SetString("played_seeds", played);
        // No game is started here. RemoteConfig gets bare services, so the calls below are the
        // only ones that make choices. A script of one value gives that value on every draw.
        RemoteConfig.Init(new Solitaire.Engine.EngineServices { Log = new MemoryLog(), Prefs = prefs, Random = new ScriptedRandom(draws) });
        RemoteConfig source = RemoteConfig.Instance!;

        source.Connect();
        // Connect makes the first choice itself and leaves it in _lastSeed. Array elements are
        // evaluated from left to right, so they stand in the order of the choices.
        int[] chosen = [source._lastSeed, source.GetSeed(), source.GetSeed(), source.GetSeed()];

        Assert.True(seeds.SequenceEqual(chosen), $"{name}: chose {string.Join(",", chosen)}");
        // With 0,1 as the fallback, rows that record nothing, such as -3 and 00, pass whether or
        // not the preference was ever written.
        Assert.Equal(storedPlayed, prefs.GetString("played_seeds", "0,1"));
        Assert.Equal(left, source._seeds);
    }

    [Fact]
    public void Ad_free_time_is_the_remote_value_or_60()
    {
        var remote = new ScriptedRemoteConfig();
        TestGame.Start(remote: remote).Step(2);
        Assert.Equal(60, RemoteConfig.Instance!.GetAdFreeTime());
        // Set after start-up and after a first read, so the next call must look the value up again
        // instead of keeping 60.
        remote.Values["adfree"] = "15";
        Assert.Equal(15, RemoteConfig.Instance!.GetAdFreeTime());
    }
}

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
        Assert.Equal("0,1,64076", prefs.GetString("played_seeds", ""));
        Assert.Contains("GameStarted Seed: 64076", first.Log.Lines);
        Assert.Contains("Played 0,1,64076", first.Log.Lines);

        RemoteConfig source = RemoteConfig.Instance!;
        Assert.Equal(9176, source.GetSeed()); // a new game
        Assert.Equal(40477, source.GetSeed()); // a win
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
        TestGame.Start(prefs).Step(2);
        TestGame next = TestGame.Start(prefs);
        next.DealAll();
        Assert.Equal(9176, next.Table.Seed);
        Assert.Equal("0,1,64076,9176", prefs.GetString("played_seeds", ""));
    }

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
        prefs.SetString("seed_list", "nope,2147483648,55");
        TestGame game = TestGame.Start(prefs);
        game.Step(2);
        Assert.Equal(55, game.Table.Seed);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("skip seed list entry \"nope\"", StringComparison.Ordinal));
        Assert.Contains(game.Log.Lines, l => l.StartsWith("skip seed list entry \"2147483648\"", StringComparison.Ordinal));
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

        string before = string.Join(' ', game.Table.bottoms.Select(c => string.Join(',', c)));
        remote.Complete("5,64076,7");
        Assert.Contains("Config loaded 5,64076,7", game.Log.Lines);
        Assert.Equal("5,64076,7", prefs.GetString("seed_list", ""));
        Assert.Equal(64076, game.Table.Seed);
        Assert.Equal(before, string.Join(' ', game.Table.bottoms.Select(c => string.Join(',', c))));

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
        Assert.Equal(9176, next.Table.Seed);
    }

    [Fact]
    public void Ad_free_time_is_the_remote_value_or_60()
    {
        var remote = new ScriptedRemoteConfig();
        TestGame.Start(remote: remote).Step(2);
        Assert.Equal(60, RemoteConfig.Instance!.GetAdFreeTime());
        remote.Values["adfree"] = "15";
        Assert.Equal(15, RemoteConfig.Instance!.GetAdFreeTime());
    }
}

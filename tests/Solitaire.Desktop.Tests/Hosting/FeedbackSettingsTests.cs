/*
 * Checks how FeedbackSettings.Load merges the shipped file, the user file, the environment and the
 * command line. Ordinary values may come from the shipped file, but the key and the token are
 * taken only from the user file or the environment. Each test passes its own paths and variables,
 * so the machine's real settings play no part.
 */
using System.Collections;
using Solitaire.Desktop.Hosting;
using Solitaire.Engine.Diagnostics;

namespace Solitaire.Desktop.Tests.Hosting;

public class FeedbackSettingsTests
{
    private static readonly string NoFile = Path.Combine(Path.GetTempPath(), "solitaire-no-such-settings.json");

    [Fact]
    public void The_shipped_file_names_the_public_service_and_leaves_the_credentials_at_their_placeholders()
    {
        FeedbackSettings s = FeedbackSettings.Load(TestPaths.ShippedAppSettings, NoFile, new Hashtable(), [], new MemoryLog());
        Assert.Equal(("https://api.trello.com", "Your Key", "Your Token", "Suggestion"), (s.BaseUrl, s.Key, s.Token, s.List));
    }

    /// <summary>
    /// Columns are the row's name, the user file's JSON, the environment's key, the arguments, then
    /// the expected key and token. Null leaves that layer out. In the second row only the key is
    /// overridden, so the token still comes from the user file.
    /// </summary>
    public static readonly TheoryData<string, string?, string?, string[], string, string> Layers = new()
    {
        { "the user file", """{"Feedback":{"Key":"uk","Token":"ut"}}""", null, [], "uk", "ut" },
        { "the environment over the user file", """{"Feedback":{"Key":"uk","Token":"ut"}}""", "ek", [], "ek", "ut" },
        { "never the command line", null, null, ["--Feedback:Key=ck", "--Feedback:Token=ct"], "Your Key", "Your Token" },
        { "never the shipped file", null, null, [], "Your Key", "Your Token" },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void The_key_and_the_token_come_from_the_user_file_and_the_environment_only(string name, string? userJson, string? envKey, string[] args, string key, string token)
    {
        using var temp = new TempFolder();
        string shipped = temp.File("appsettings.json"), user = temp.File("settings.json");
        // The shipped file carries a key and a token on purpose: they must not show up in the
        // result, while its BaseUrl and Board must.
        File.WriteAllText(shipped, """{"Feedback":{"BaseUrl":"http://127.0.0.1:9","Key":"shipped-key","Token":"shipped-token","Board":"B"}}""");
        if (userJson is not null) File.WriteAllText(user, userJson);
        // The double underscores separate section and key, so this sets Feedback:List in every
        // row.
        var env = new Hashtable { ["SOLITAIRE__Feedback__List"] = "Ideas" };
        if (envKey is not null) env["SOLITAIRE__Feedback__Key"] = envKey;

        FeedbackSettings s = FeedbackSettings.Load(shipped, user, env, args, new MemoryLog());
        Assert.True((key, token) == (s.Key, s.Token), $"{name}: {s.Key} {s.Token}");
        Assert.Equal(("http://127.0.0.1:9", "B", "Ideas"), (s.BaseUrl, s.Board, s.List));
        Assert.DoesNotContain(s.Key, s.ToString(), StringComparison.Ordinal);
    }
}

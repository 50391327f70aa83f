using System.Collections;
using Microsoft.Extensions.Configuration;
using Solitaire.Engine.Diagnostics;
using Solitaire.Platform.Feedback;
using Utils;

namespace Solitaire.Desktop.Hosting;

/// <summary>
/// The feedback board's settings: <c>Feedback:BaseUrl</c>, <c>Feedback:Board</c> and
/// <c>Feedback:List</c> from every settings layer, and the credentials <c>Feedback:Key</c> and
/// <c>Feedback:Token</c> from the user's settings file and the environment only
/// (<c>SOLITAIRE__Feedback__Key</c>), never from the file shipped beside the executable or the
/// command line. The credentials are never written anywhere: <see cref="ToString"/> leaves them out.
/// </summary>
internal sealed record FeedbackSettings
{
    public string BaseUrl { get; init; } = TrelloClient.DefaultBaseUrl;
    public string Board { get; init; } = "Your Trello Board";
    public string List { get; init; } = "Suggestion";
    public string Key { get; init; } = TrelloManager.PlaceholderKey;
    public string Token { get; init; } = TrelloManager.PlaceholderToken;

    public static FeedbackSettings Load(string appSettingsFile, string userSettingsFile, IDictionary environment, string[] commandLine, ILog log)
    {
        var everyLayer = new ConfigurationBuilder();
        HostSettings.AddFileIfReadable(everyLayer, appSettingsFile, log);
        HostSettings.AddFileIfReadable(everyLayer, userSettingsFile, log);
        everyLayer.AddInMemoryCollection(HostSettings.FromEnvironment(environment));
        everyLayer.AddCommandLine(commandLine);
        IConfigurationRoot config = everyLayer.Build();

        var secretLayers = new ConfigurationBuilder();
        HostSettings.AddFileIfReadable(secretLayers, userSettingsFile, NoLog.Instance); // already reported above
        secretLayers.AddInMemoryCollection(HostSettings.FromEnvironment(environment));
        IConfigurationRoot secrets = secretLayers.Build();

        var defaults = new FeedbackSettings();
        return new FeedbackSettings
        {
            BaseUrl = NonEmpty(config["Feedback:BaseUrl"]) ?? defaults.BaseUrl,
            Board = NonEmpty(config["Feedback:Board"]) ?? defaults.Board,
            List = NonEmpty(config["Feedback:List"]) ?? defaults.List,
            Key = (secrets["Feedback:Key"] ?? defaults.Key).Trim(),
            Token = (secrets["Feedback:Token"] ?? defaults.Token).Trim(),
        };
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    public override string ToString() => $"feedback board at {BaseUrl}";

    private sealed class NoLog : ILog
    {
        public static readonly NoLog Instance = new();

        public void Line(string text)
        {
        }

        public void Error(string text)
        {
        }
    }
}

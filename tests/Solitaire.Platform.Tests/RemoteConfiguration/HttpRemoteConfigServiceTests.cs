using System.Text.Json;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Platform.RemoteConfiguration;

namespace Solitaire.Platform.Tests.RemoteConfiguration;

public static class HttpRemoteConfigServiceTests
{
    private const string EnvironmentId = "2f4f3c1e-6a0b-4d8e-9a57-0d3b8c2f7e11";
    private const string SavedValues = "{\"seed\":\"111,222\",\"adfree\":15}";

    /// <summary>A scene whose frames run the main-thread queue, a temp cache file and a memory log.</summary>
    public abstract class Fixture : IDisposable
    {
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "solitaire-config-" + Guid.NewGuid().ToString("N"));
        private readonly HttpClient _http = new();

        protected Fixture()
        {
            Directory.CreateDirectory(_folder);
            Scene = new Scene(new EngineServices { MainThread = Queue, Log = Log });
        }

        protected MemoryLog Log { get; } = new();
        protected MainThreadQueue Queue { get; } = new();
        protected Scene Scene { get; }
        protected TestHttpServer Server { get; } = new();
        protected string CachePath => Path.Combine(_folder, "remote-config.json");
        protected List<(ConfigResponse Response, int Thread)> Completions { get; } = [];

        public void Dispose()
        {
            Server.Dispose();
            _http.Dispose();
            Directory.Delete(_folder, recursive: true);
            GC.SuppressFinalize(this);
        }

        protected HttpRemoteConfigService Create(string? url, TimeSpan? timeout = null)
        {
            var service = new HttpRemoteConfigService(_http, url, Queue, CachePath, Log)
            {
                Timeout = timeout ?? TimeSpan.FromSeconds(10),
            };
            service.FetchCompleted += r => Completions.Add((r, Environment.CurrentManagedThreadId));
            return service;
        }

        /// <summary>Fetches and waits for the worker to finish, without running a frame.</summary>
        protected static void FetchAndWaitForWorker(HttpRemoteConfigService service)
        {
            service.SetEnvironmentId(EnvironmentId);
            service.FetchConfigs(new UserAttributes(), new AppAttributes());
            Assert.NotNull(service.LastFetch);
            Assert.True(service.LastFetch.Wait(TimeSpan.FromSeconds(20)), "the fetch did not finish");
        }

        protected void StepFrames(int frames)
        {
            for (int i = 0; i < frames; i++) Scene.Step(default, 0.016f);
        }
    }

    public class Success : Fixture
    {
        [Fact]
        public void Posts_the_environment_and_makes_the_values_current_on_the_main_thread_only()
        {
            Server.AnswerWith(200, "{\"seed\":\"64076,9176\",\"adfree\":30}");
            HttpRemoteConfigService service = Create(Server.Url);

            FetchAndWaitForWorker(service);

            ReceivedRequest request = Assert.Single(Server.Requests);
            Assert.Equal("POST", request.Method);
            Assert.Equal("/config", request.Path);
            Assert.StartsWith("application/json", request.ContentType, StringComparison.Ordinal);
            Assert.Equal(EnvironmentId, request.EnvironmentHeader);
            using (JsonDocument body = JsonDocument.Parse(request.Body))
            {
                Assert.Equal(EnvironmentId, body.RootElement.GetProperty("environmentId").GetString());
                Assert.Equal("{}", body.RootElement.GetProperty("userAttributes").GetRawText());
                Assert.Equal("{}", body.RootElement.GetProperty("appAttributes").GetRawText());
                Assert.Equal(3, body.RootElement.EnumerateObject().Count());
            }

            // the worker is done, but nothing changes until a frame runs the main-thread work
            Assert.Empty(Completions);
            Assert.Equal(1, Queue.PendingCount);
            Assert.Equal("none", service.GetString("seed", "none"));
            Assert.Equal(60, service.GetInt("adfree", 60));

            StepFrames(3);

            (ConfigResponse response, int thread) = Assert.Single(Completions);
            Assert.Equal(ConfigOrigin.Remote, response.Origin);
            Assert.Null(response.Error);
            Assert.Equal(Environment.CurrentManagedThreadId, thread);
            Assert.Equal("64076,9176", service.GetString("seed", "none"));
            Assert.Equal(30, service.GetInt("adfree", 60));
            Assert.Empty(Log.Lines);
        }

        // the answer's body; the seed and ad-free time read from it (defaults "none" and 60)
        public static TheoryData<string, string, int> Shapes => new()
        {
            { "{\"configs\":{\"seed\":\"1,2\"},\"seed\":\"top\"}", "1,2", 60 },
            { "{\"settings\":{\"seed\":\"3\",\"adfree\":\"45\"}}", "3", 45 },
            { "{\"configs\":\"not an object\",\"seed\":\"5\"}", "5", 60 },
            { "{\"seed\":64076}", "64076", 60 },
            { "{\"seed\":\"x\",\"adfree\":0}", "x", 0 },
            { "{\"seed\":\"\",\"adfree\":-5}", "", -5 },
            { "{\"other\":[1,2,3]}", "none", 60 },
        };

        [Theory]
        [MemberData(nameof(Shapes))]
        public void Values_are_read_from_the_answer_or_its_nested_object(string body, string seed, int adFree)
        {
            Server.AnswerWith(200, body);
            HttpRemoteConfigService service = Create(Server.Url);

            FetchAndWaitForWorker(service);
            StepFrames(1);

            Assert.Equal(ConfigOrigin.Remote, Assert.Single(Completions).Response.Origin);
            Assert.Equal(seed, service.GetString("seed", "none"));
            Assert.Equal(adFree, service.GetInt("adfree", 60));
        }

        [Fact]
        public void The_saved_values_answer_a_later_run_whose_fetch_fails()
        {
            Server.AnswerWith(200, "{\"configs\":{\"seed\":64076,\"adfree\":\"45\",\"sound\":true,\"nested\":{\"x\":1}}}");
            FetchAndWaitForWorker(Create(Server.Url));

            using (JsonDocument saved = JsonDocument.Parse(File.ReadAllText(CachePath)))
                Assert.Equal("{\"seed\":64076,\"adfree\":\"45\",\"sound\":true}", saved.RootElement.GetRawText());
            Assert.Equal(["remote-config.json"], Directory.GetFiles(Path.GetDirectoryName(CachePath)!).Select(Path.GetFileName));

            HttpRemoteConfigService nextRun = Create($"http://127.0.0.1:{TestHttpServer.FreePort()}/config");
            FetchAndWaitForWorker(nextRun);
            StepFrames(2);

            ConfigResponse cached = Completions[^1].Response;
            Assert.Equal(ConfigOrigin.Cached, cached.Origin);
            Assert.StartsWith("could not reach the server", cached.Error, StringComparison.Ordinal);
            Assert.Equal("64076", nextRun.GetString("seed", "none"));
            Assert.Equal(45, nextRun.GetInt("adfree", 60));
            Assert.Equal(1, nextRun.GetInt("sound", 0));
        }
    }

    public class Failure : Fixture
    {
        // case name, the reason in the log line ("…(" ends a reason whose tail the system words)
        public static TheoryData<string, string, bool> Cases()
        {
            var rows = new (string Case, string Reason)[]
            {
                ("not JSON", "the answer is not JSON (17 bytes)"),
                ("array", "the answer is a JSON array, not an object"),
                ("500", "the server answered 500 Internal Server Error"),
                ("404", "the server answered 404 Not Found"),
                ("seed list", "\"seed\" is a JSON array, not a text"),
                ("seed flag", "\"seed\" is a JSON true/false, not a text"),
                ("nested seed object", "\"seed\" is a JSON object, not a text"),
                ("adfree word", "\"adfree\" is not an integer (a JSON text: \"soon\")"),
                ("adfree fraction", "\"adfree\" is not an integer (a JSON number: 1.5)"),
                ("unreachable", "could not reach the server ("),
                ("timeout", "no answer within 0.3 s"),
                ("not an address", "\"ftp://127.0.0.1/config\" is not an http or https address"),
            };
            var data = new TheoryData<string, string, bool>();
            foreach ((string c, string reason) in rows)
            {
                data.Add(c, reason, false);
                data.Add(c, reason, true);
            }

            return data;
        }

        private string Arrange(string name)
        {
            switch (name)
            {
                case "not JSON": Server.AnswerWith(200, "<html>oops</html>"); break;
                case "array": Server.AnswerWith(200, "[1,2]"); break;
                case "500": Server.AnswerWith(500, "{\"seed\":\"9\"}"); break;
                case "404": Server.AnswerWith(404, ""); break;
                case "seed list": Server.AnswerWith(200, "{\"seed\":[\"1\",\"2\"]}"); break;
                case "seed flag": Server.AnswerWith(200, "{\"seed\":true}"); break;
                case "nested seed object": Server.AnswerWith(200, "{\"configs\":{\"seed\":{\"a\":1}}}"); break;
                case "adfree word": Server.AnswerWith(200, "{\"seed\":\"1\",\"adfree\":\"soon\"}"); break;
                case "adfree fraction": Server.AnswerWith(200, "{\"seed\":\"1\",\"adfree\":1.5}"); break;
                case "unreachable": return $"http://127.0.0.1:{TestHttpServer.FreePort()}/config";
                case "timeout":
                    Server.Answer = async stop =>
                    {
                        await Task.Delay(TimeSpan.FromSeconds(10), stop);
                        return (200, "{\"seed\":\"late\"}");
                    };
                    break;
                case "not an address": return "ftp://127.0.0.1/config";
                default: throw new ArgumentException(name);
            }

            return Server.Url;
        }

        [Theory]
        [MemberData(nameof(Cases))]
        public void Logs_why_and_answers_with_the_saved_values_or_with_nothing(string name, string reason, bool saved)
        {
            if (saved) File.WriteAllText(CachePath, SavedValues);
            HttpRemoteConfigService service = Create(Arrange(name), TimeSpan.FromMilliseconds(300));

            FetchAndWaitForWorker(service);
            StepFrames(3);

            string line = Assert.Single(Log.Lines);
            string tail = saved ? "; using the values saved by an earlier run" : "; no saved values; keeping the seed list on this machine";
            if (reason.EndsWith('('))
            {
                Assert.StartsWith("Remote configuration fetch failed: " + reason, line, StringComparison.Ordinal);
                Assert.EndsWith(")" + tail, line, StringComparison.Ordinal);
            }
            else
            {
                Assert.Equal("Remote configuration fetch failed: " + reason + tail, line);
            }

            if (saved)
            {
                ConfigResponse response = Assert.Single(Completions).Response;
                Assert.Equal(ConfigOrigin.Cached, response.Origin);
                Assert.StartsWith(reason, response.Error, StringComparison.Ordinal);
                Assert.Equal("111,222", service.GetString("seed", "none"));
                Assert.Equal(15, service.GetInt("adfree", 60));
                Assert.Equal(SavedValues, File.ReadAllText(CachePath));
            }
            else
            {
                Assert.Empty(Completions);
                Assert.Equal("none", service.GetString("seed", "none"));
                Assert.False(File.Exists(CachePath));
            }
        }

        [Theory]
        [InlineData("ftp://player:secret@127.0.0.1/config?key=secret#secret", "ftp://127.0.0.1/config")]
        [InlineData("http://player:secret@bad host/config?key=secret", "http://bad host/config")]
        [InlineData("https://player@[::1/config#secret", "https://[::1/config")]
        [InlineData("player:secret@127.0.0.1/config?key=secret", "127.0.0.1/config")]
        [InlineData("config.example?key=secret", "config.example")]
        [InlineData("/config?key=secret", "/config")]
        public void A_malformed_address_is_logged_without_user_info_and_query(string url, string logged)
        {
            HttpRemoteConfigService service = Create(url);

            FetchAndWaitForWorker(service);

            string line = Assert.Single(Log.Lines);
            Assert.Equal($"Remote configuration fetch failed: \"{logged}\" is not an http or https address; no saved values; keeping the seed list on this machine", line);
            Assert.DoesNotContain("secret", line, StringComparison.Ordinal);
        }

        [Fact]
        public void An_unreachable_address_with_user_info_and_query_keeps_them_out_of_the_log()
        {
            HttpRemoteConfigService service = Create($"http://player:secret@127.0.0.1:{TestHttpServer.FreePort()}/config?key=secret");

            FetchAndWaitForWorker(service);

            string line = Assert.Single(Log.Lines);
            Assert.StartsWith("Remote configuration fetch failed: could not reach the server (", line, StringComparison.Ordinal);
            Assert.DoesNotContain("secret", line, StringComparison.Ordinal);
        }

        [Fact]
        public void A_saved_file_that_cannot_be_read_counts_as_no_saved_values()
        {
            File.WriteAllText(CachePath, "{\"seed\":");
            HttpRemoteConfigService service = Create($"http://127.0.0.1:{TestHttpServer.FreePort()}/config");

            FetchAndWaitForWorker(service);
            StepFrames(2);

            Assert.Empty(Completions);
            Assert.EndsWith("; no saved values; keeping the seed list on this machine", Assert.Single(Log.Lines), StringComparison.Ordinal);
        }
    }

    public class NoAddress : Fixture
    {
        [Theory]
        [InlineData(null)]
        [InlineData("")]
        [InlineData("   ")]
        public void Nothing_is_fetched_or_raised_and_the_saved_values_are_not_used(string? url)
        {
            File.WriteAllText(CachePath, SavedValues);
            HttpRemoteConfigService service = Create(url);

            service.SetEnvironmentId(EnvironmentId);
            service.FetchConfigs(new UserAttributes(), new AppAttributes());
            StepFrames(3);

            Assert.Null(service.LastFetch);
            Assert.Equal(0, Queue.PendingCount);
            Assert.Empty(Completions);
            Assert.Equal(["Remote configuration has no address; using the seed list on this machine"], Log.Lines);
            Assert.Equal("none", service.GetString("seed", "none"));
        }
    }
}

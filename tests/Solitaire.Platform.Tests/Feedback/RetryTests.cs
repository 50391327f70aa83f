using Solitaire.Platform.Feedback;

namespace Solitaire.Platform.Tests.Feedback;

public static class RetryTests
{
    public class Delays
    {
        public static readonly TheoryData<string, int, bool, double?, double, double> Cases = new()
        {
            { "first failure, least jitter", 1, false, null, 0, 1 },
            { "first failure, most jitter", 1, false, null, 1, 2 },
            { "doubles with each failure", 4, false, null, 1, 16 },
            { "capped", 20, false, null, 1, 300 },
            { "capped with jitter", 20, false, null, 0, 150 },
            { "busy service waits 10 s at least", 1, true, null, 0, 10 },
            { "busy service past 10 s keeps its growth", 6, true, null, 1, 64 },
            { "Retry-After is honoured", 1, true, 30, 0, 30 },
            { "Retry-After below the growth changes nothing", 8, true, 5, 1, 256 },
            { "failures below one count as one", 0, false, null, 1, 2 },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void Grow_with_jitter_to_a_cap_and_wait_for_a_busy_service(string name, int failures, bool busy, double? retryAfter, double unit, double expected)
        {
            double seconds = RetryDelay.Seconds(failures, busy, retryAfter is double s ? TimeSpan.FromSeconds(s) : null, unit);
            Assert.True(Math.Abs(seconds - expected) < 1e-9, $"{name}: {seconds}");
        }
    }

    public class Pacing
    {
        [Fact]
        public void A_full_window_waits_until_its_oldest_request_is_ten_seconds_old()
        {
            var pacer = new RequestPacer(limit: 3, windowSeconds: 10);
            foreach (double t in new[] { 0.0, 1.0, 2.0 })
            {
                Assert.Equal(0, pacer.SecondsUntilFree(t));
                pacer.Record(t);
            }

            Assert.Equal(7.5, pacer.SecondsUntilFree(2.5), 9);
            Assert.Equal(0, pacer.SecondsUntilFree(10.0)); // the request at 0 has left the window
            pacer.Record(10.0);
            Assert.Equal(1.0, pacer.SecondsUntilFree(10.0), 9); // 1, 2 and 10 are in it: wait for 1 to leave
        }

        [Fact]
        public void The_service_limit_of_a_token_is_the_default()
        {
            var pacer = new RequestPacer();
            for (int i = 0; i < 100; i++) pacer.Record(i * 0.01);
            Assert.Equal((100, 10.0), (pacer.Limit, pacer.WindowSeconds));
            Assert.True(pacer.SecondsUntilFree(1.0) > 8.9);
        }
    }
}

/*
 * Checks NetLogger.ReplyPort against fixed replies, 20,000 random ones and one very long one, with
 * the regular expression as the model answer.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace SyncManager.Tests.Logging;

/// <summary>The discovery reply's port, found in one pass; the regular expression it replaces is the oracle.</summary>
public class NetLoggerReplyTests
{
    /// <summary>
    /// The first group is greedy and takes colons too, so the last colon before digits in the first
    /// matching run wins: "a:1:2 b:3" gives 2. In .NET, \d also matches digits of other scripts.
    /// </summary>
    private static readonly Regex sOracle = new(@"([\d\w:.]*):([\d]+)");

    private static string? Oracle(string reply) => sOracle.Match(reply) is { Success: true } m ? m.Groups[2].Value : null;

    [Theory]
    [InlineData("10.0.0.2:4242", "4242")]
    [InlineData("server at 192.168.1.5:9000 ready", "9000")]
    [InlineData("a:1:2 b:3", "2")]
    [InlineData("::::7", "7")]
    [InlineData("x: 80", null)]
    [InlineData("no port here", null)]
    [InlineData("", null)]
    [InlineData("-:5", "5")]
    [InlineData("h:٣٤", "٣٤")]
    public void FindsWhatTheRegularExpressionFinds(string reply, string? port)
    {
        Assert.Equal(port, NetLogger.ReplyPort(reply));
        Assert.Equal(Oracle(reply), NetLogger.ReplyPort(reply));
    }

    [Fact]
    public void AgreesWithTheRegularExpressionOnSeededRandomReplies()
    {
        // Mostly characters at the pattern's edges, so that near misses are frequent; the fixed
        // seed makes a failure repeatable.
        const string alphabet = ":.a1_ -/é٣\u0301\u2028Z9";
        var random = new Random(16);
        var sb = new StringBuilder();
        for (int n = 0; n < 20_000; n++)
        {
            sb.Clear();
            int length = random.Next(0, 24);
            for (int i = 0; i < length; i++)
                sb.Append(alphabet[random.Next(alphabet.Length)]);
            string reply = sb.ToString();
            Assert.True(Oracle(reply) == NetLogger.ReplyPort(reply), $"reply \"{reply}\"");
        }
    }

    /// <summary>
    /// The oracle is left out here, as its backtracking from each start can take quadratic time.
    /// </summary>
    [Fact]
    public void ALongRunOfColonsHasNoPort() => Assert.Null(NetLogger.ReplyPort(new string(':', 100_000)));
}

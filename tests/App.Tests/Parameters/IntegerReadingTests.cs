/*
 * Runs one table of texts through the client's integer reader and the backend's and compares each
 * with the same expected number, so changing only one of them fails here.
 */
using RingClash.Backend.Parameters;
using RingClash.Game.Net;
using Xunit;

namespace RingClash.App.Tests.Parameters;

/// <summary>The console accepts a number only as the client will read it: both readings agree on every text.</summary>
public sealed class IntegerReadingTests
{
    /// <summary>
    /// null means refused. A sign and surrounding whitespace are accepted, but 2147483648, one past
    /// int.MaxValue, is not, nor are digits outside ASCII.
    /// </summary>
    public static TheoryData<string, int?> Texts => new()
    {
        { "0", 0 },
        { "42", 42 },
        { " +7\t", 7 },
        { "-0", 0 },
        { "007", 7 },
        { "2147483647", int.MaxValue },
        { "-2147483648", int.MinValue },
        { "2147483648", null },
        { "-2147483649", null },
        { "99999999999999999999", null },
        { "", null },
        { "  ", null },
        { "+", null },
        { "--1", null },
        { "1 2", null },
        { "1,000", null },
        { "1.0", null },
        { "0x10", null },
        { "1e3", null },
        { "٣", null },
        { "１", null },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_client_and_the_backend_read_a_whole_number_alike(string text, int? expected)
    {
        // A refusal becomes null, so it cannot pass for a text that reads as 0.
        var client = KMParamManager.TryReadInt(text, out var clientNumber) ? clientNumber : (int?)null;
        var backend = ParameterRules.TryReadInt(text, out var backendNumber) ? backendNumber : (int?)null;

        Assert.Equal(expected, client);
        Assert.Equal(expected, backend);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Tests;

/// <summary>
/// Random uploads and reads from concurrent writers, checked against a ranking worked out by brute
/// force from the stored rows: each read after an answered upload shows it, and between rounds every
/// place and list of the all-time and the daily ranking is what sorting gives. Ties are the rule, not
/// the exception: scores come from a handful of values. RINGCLASH_CROSSCHECK_OPS sets the number of
/// requests (10,000 by default).
/// </summary>
public abstract class CrossCheckTests<TBackend>(TBackend backend) : PerStoreTests<TBackend>(backend) where TBackend : BackendFixture
{
    const string Rank = "cross";
    const int Writers = 16;
    const int AccountsPerWriter = 4;
    const int Rounds = 2;

    static int Operations =>
        int.TryParse(Environment.GetEnvironmentVariable("RINGCLASH_CROSSCHECK_OPS"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 10_000;

    /// <summary>One account's best in a ranking as its writer knows it, and when the upload that reached it was sent and answered.</summary>
    sealed record Best(double Score, long SentTicks, long AnsweredTicks);

    [Fact]
    public async Task Places_match_a_brute_force_ranking_under_concurrent_writers()
    {
        var accounts = await Task.WhenAll(Enumerable.Range(0, Writers * AccountsPerWriter).Select(i => Backend.NewGuestAccount($"cross-{i}", $"p{i}")));
        var names = accounts.Select((a, i) => (a, i)).ToDictionary(x => x.a, x => $"p{x.i}");
        var clock = Stopwatch.StartNew();

        for (var round = 0; round < Rounds; round++)
        {
            // A new UTC day per round: "today" starts empty while "total" goes on.
            Backend.Clock.Advance(TimeSpan.FromDays(1));
            var total = new Dictionary<string, Best>[Writers];
            var today = new Dictionary<string, Best>[Writers];
            await Task.WhenAll(Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
            {
                var random = new Random(round * 100 + w);
                var own = accounts.Skip(w * AccountsPerWriter).Take(AccountsPerWriter).ToArray();
                total[w] = round == 0 ? [] : Previous![w];
                today[w] = [];
                for (var op = 0; op < Operations / Rounds / Writers; op++)
                {
                    var account = own[random.Next(own.Length)];
                    if (random.Next(5) < 3)
                    {
                        var score = random.Next(0, 8) * 1.5;
                        var sent = clock.ElapsedTicks;
                        await Upload(account, names[account], score);
                        var answered = clock.ElapsedTicks;
                        foreach (var bests in new[] { total[w], today[w] })
                            if (!bests.TryGetValue(account, out var best) || score > best.Score)
                                bests[account] = new Best(score, sent, answered);
                    }
                    else
                    {
                        var daily = random.Next(2) == 0;
                        var page = await Ranking(daily ? "today" : "total", account);
                        var bests = daily ? today[w] : total[w];
                        // Read after write: the caller's own answered uploads are in its place.
                        Assert.Equal(bests.TryGetValue(account, out var best) ? best.Score : 0, page.SelfScore);
                        Assert.Equal(best is null, page.SelfRank == 0);
                        Assert.Equal(page.List.OrderByDescending(e => e.Score).Select(e => e.Score), page.List.Select(e => e.Score));
                    }
                }
            })));
            Previous = total;

            await CheckAgainstBruteForce(accounts, names, Merge(total), null);
            await CheckAgainstBruteForce(accounts, names, Merge(today), RankingQuery.DayOf(Backend.Clock.GetUtcNow().ToUnixTimeMilliseconds()));
        }
    }

    Dictionary<string, Best>[]? Previous { get; set; }

    static Dictionary<string, Best> Merge(Dictionary<string, Best>[] perWriter) =>
        perWriter.SelectMany(d => d).ToDictionary(p => p.Key, p => p.Value);

    /// <summary>With no writer running: the stored rows hold each best, and the server's places and lists are those of sorting them.</summary>
    async Task CheckAgainstBruteForce(string[] accounts, Dictionary<string, string> names, Dictionary<string, Best> bests, long? day)
    {
        var rows = (await Backend.Query(
            "SELECT km_account, score, seq FROM scores WHERE rank_name = @rank AND period = @period",
            ("@rank", Rank), ("@period", day ?? -1L))).Select(r => (Account: (string)r[0], Score: Convert.ToDouble(r[1], CultureInfo.InvariantCulture), Seq: Convert.ToInt64(r[2], CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(bests.OrderBy(b => b.Key).Select(b => (b.Key, b.Value.Score)), rows.OrderBy(r => r.Account).Select(r => (r.Account, r.Score)));

        var order = rows.OrderByDescending(r => r.Score).ThenBy(r => r.Seq).ThenBy(r => r.Account, StringComparer.Ordinal).Select(r => r.Account).ToList();
        // Of two equal bests, one answered before the other was sent ranks first, whatever the clock.
        foreach (var a in order)
            foreach (var b in order)
                if (bests[a].Score == bests[b].Score && bests[a].AnsweredTicks < bests[b].SentTicks)
                    Assert.True(order.IndexOf(a) < order.IndexOf(b), $"{names[a]} reached {bests[a].Score} first but ranks after {names[b]}");

        var which = day is null ? "total" : "today";
        foreach (var account in accounts)
        {
            var page = await Ranking(which, account);
            Assert.Equal(order.Select(a => names[a]), page.List.Select(e => e.Name));
            Assert.Equal(order.IndexOf(account) + 1, page.SelfRank);
        }
    }

    async Task Upload(string account, string name, double score)
    {
        var reply = await Backend.PostForm("/app/v1/rank/upload",
            $"kmUdid={account}&userHead=1&userName={name}&rankName={Rank}&userScore={score.ToString(CultureInfo.InvariantCulture)}&mobileType=android&gameCode={BackendFixture.GameCode}");
        Assert.Equal(0, reply.Code);
    }

    sealed record Page(List<(string Name, double Score)> List, int SelfRank, double SelfScore);

    async Task<Page> Ranking(string which, string account)
    {
        var reply = await Backend.Get(Backend.AccountUrl(
            $"/app/v1/rank/{which}?kmUdid={account}&rankName={Rank}&mobileType=android&gameCode={BackendFixture.GameCode}"));
        Assert.Equal(0, reply.Code);
        JsonElement content = reply.Content, self = content.GetProperty("self");
        var list = content.GetProperty("list").EnumerateArray().Select(e => (e.GetProperty("userName").GetString()!, e.GetProperty("userScore").GetDouble())).ToList();
        Assert.Equal(Enumerable.Range(1, list.Count), content.GetProperty("list").EnumerateArray().Select(e => e.GetProperty("rank").GetInt32()));
        return new Page(list, self.GetProperty("rank").GetInt32(), self.GetProperty("userScore").GetDouble());
    }
}

public sealed class SqliteCrossCheckTests(BackendFixture backend) : CrossCheckTests<BackendFixture>(backend);

public sealed class PostgresCrossCheckTests(PostgresBackend backend) : CrossCheckTests<PostgresBackend>(backend);

public sealed class PostgresRedisCrossCheckTests(PostgresRedisBackend backend) : CrossCheckTests<PostgresRedisBackend>(backend);

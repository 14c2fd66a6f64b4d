using Microsoft.Extensions.Logging.Console;

namespace RingClash.Backend.Operations;

/// <summary>Where and how the backend's ports log: one entry per line, text or JSON, times in UTC.</summary>
internal static class BackendLogging
{
    public static void Configure(ILoggingBuilder logging, BackendOptions options)
    {
        logging.ClearProviders();
        // Failures always reach standard error; --verbose adds requests and server events. Kestrel's
        // own warnings (a rejected connection, say) would flood it under load, and a failed start is
        // reported by the caller in one line.
        if (options.LogFormat == LogFormat.Json)
        {
            logging.AddConsole(console =>
            {
                console.FormatterName = JsonLineFormatter.Name;
                console.LogToStandardErrorThreshold = LogLevel.Warning;
            });
            logging.AddConsoleFormatter<JsonLineFormatter, ConsoleFormatterOptions>();
        }
        else
        {
            logging.AddConsole(console => console.LogToStandardErrorThreshold = LogLevel.Warning);
            // One line per entry, a stack trace included, so that lines of concurrent requests never interleave.
            logging.AddSimpleConsole(simple =>
            {
                simple.SingleLine = true;
                simple.UseUtcTimestamp = true;
                simple.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            });
        }
        logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        // The host's own request lines carry the query, and a ranking query carries the kmAccount.
        logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        if (!options.Verbose)
        {
            logging.SetMinimumLevel(LogLevel.Warning);
            logging.AddFilter("Microsoft", LogLevel.Error);
        }
    }
}

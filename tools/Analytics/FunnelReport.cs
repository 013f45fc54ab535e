using System.Globalization;
using System.Text;
using DuckDB.NET.Data;

namespace Trelk.Analytics;

/// <summary>One level's row of the funnel.</summary>
public sealed record FunnelRow(int Level, long Reached, long Wins, long Losses, double? AttemptsPerWin, double? MedianSecondsToWin, long AdsShown);

/// <summary>The funnel and what went into it.</summary>
public sealed record Funnel(IReadOnlyList<FunnelRow> Rows, int Files, long Lines, long BadLines, long Copies, long Installations);

/// <summary>
/// Reads every <c>events.jsonl</c> under a folder (data folders, the collector's day folders, or
/// both) through DuckDB and works out, per level 1 to 7: the installations that reached it, its
/// wins and losses, attempts per win, the median time to win it, and the full-screen ads shown
/// as players left it. A line that is not a record is counted and skipped; a record found twice
/// (the same installation, session and record id) counts once.
/// </summary>
/// <remarks>
/// A level's events name the level stored after the button: "Trelk Success" + L + "1" is a win of
/// level L (7 when L is 0); "Trelk Failed" + L a loss of level L + 1, except that L = 0 is also what
/// a third loss anywhere reports, so that loss belongs to the level the installation's previous
/// level event left it on. Time to win runs from the session's arrival at the level (the event
/// that ended the level before, or the session's start) to the win, retries included. An ad
/// ("openads") belongs to the level whose end came last before it.
/// </remarks>
public static class FunnelReport
{
    public const int Levels = 7;

    public static Funnel Read(string dir)
    {
        var files = Directory.EnumerateFiles(dir, Collector.FileName, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        using var db = new DuckDBConnection("DataSource=:memory:");
        db.Open();
        Execute(db, "CREATE TABLE raw (file VARCHAR, content VARCHAR)");
        foreach (string file in files)
        {
            // Paths and text go in as parameters, never into the SQL text.
            using var load = db.CreateCommand();
            load.CommandText = "INSERT INTO raw SELECT filename, content FROM read_text($1)";
            load.Parameters.Add(new DuckDBParameter(file));
            try
            {
                load.ExecuteNonQuery();
            }
            catch (DuckDBException e) when (e.Message.Contains("UTF-8", StringComparison.Ordinal))
            {
                using var text = db.CreateCommand();
                text.CommandText = "INSERT INTO raw VALUES ($1, $2)";
                text.Parameters.Add(new DuckDBParameter(file));
                text.Parameters.Add(new DuckDBParameter(WithoutBrokenText(File.ReadAllBytes(file))));
                text.ExecuteNonQuery();
            }
        }
        Execute(db, Sql);

        long lines = Scalar(db, "SELECT count(*) FROM lines");
        long bad = Scalar(db, "SELECT count(*) FROM lines WHERE NOT good");
        long copies = Scalar(db, "SELECT count(*) FROM lines WHERE good") - Scalar(db, "SELECT count(*) FROM rec");
        long installs = Scalar(db, "SELECT count(DISTINCT install) FROM rec");

        var rows = new List<FunnelRow>();
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            SELECT l.level,
                   (SELECT count(DISTINCT install) FROM reached r WHERE r.level = l.level),
                   (SELECT count(*) FROM lev e WHERE e.level = l.level AND e.won),
                   (SELECT count(*) FROM lev e WHERE e.level = l.level AND NOT e.won),
                   (SELECT median(seconds_to_win) FROM lev e WHERE e.level = l.level AND e.won),
                   (SELECT count(*) FROM ads a WHERE a.level = l.level)
            FROM range(1, 8) l(level) ORDER BY l.level
            """;
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            long wins = r.GetInt64(2), losses = r.GetInt64(3);
            rows.Add(new FunnelRow((int)r.GetInt64(0), r.GetInt64(1), wins, losses,
                wins > 0 ? (double)(wins + losses) / wins : null,
                r.IsDBNull(4) ? null : r.GetDouble(4),
                r.GetInt64(5)));
        }
        return new Funnel(rows, files.Count, lines, bad, copies, installs);
    }

    // lines: every non-empty line with its file and number; good: a JSON object with the keys a
    // record needs. rec: the records, a copy found twice kept once. lev: the level events, with
    // the level each belongs to and the time a win took. reached / ads: per level.
    private const string Sql = """
        CREATE TABLE lines AS
        SELECT file, n, line,
               coalesce(json_valid(line) AND try(json_type(line) = 'OBJECT'
                        AND json_type(line, '$.install_id') = 'VARCHAR' AND json_type(line, '$.session_id') = 'VARCHAR'
                        AND json_type(line, '$.id') = 'VARCHAR' AND json_type(line, '$.type') = 'VARCHAR'
                        AND try_cast(json_extract_string(line, '$.time') AS TIMESTAMPTZ) IS NOT NULL), false) AS good
        FROM (SELECT file, n, rtrim(parts[n], chr(13)) AS line
              FROM (SELECT file, parts, unnest(range(1, len(parts) + 1)) AS n
                    FROM (SELECT file, string_split(content, chr(10)) AS parts FROM raw)))
        WHERE line <> '';

        CREATE TABLE rec AS
        SELECT DISTINCT ON (install, session, id) *
        FROM (SELECT json_extract_string(line, '$.install_id') AS install,
                     json_extract_string(line, '$.session_id') AS session,
                     json_extract_string(line, '$.id') AS id,
                     coalesce(try_cast(regexp_extract(json_extract_string(line, '$.id'), '-([0-9]+)$', 1) AS BIGINT), 0) AS seq,
                     CAST(json_extract_string(line, '$.time') AS TIMESTAMPTZ) AS t,
                     json_extract_string(line, '$.type') AS type,
                     json_extract_string(line, '$.name') AS name,
                     json_extract_string(line, '$.params[0].string') AS label
              FROM lines WHERE good)
        ORDER BY install, session, id;

        CREATE TABLE ends AS
        SELECT install, session, t, seq, name,
               CASE WHEN name = 'level_success' THEN true ELSE false END AS won,
               CASE WHEN name = 'level_success' THEN try_cast(substr(label, 14, len(label) - 14) AS INTEGER)
                    ELSE try_cast(substr(label, 13) AS INTEGER) END AS stored
        FROM rec
        WHERE type = 'event'
          AND ((name = 'level_success' AND regexp_full_match(coalesce(label, ''), 'Trelk Success[0-6]1'))
            OR (name = 'level_fail' AND regexp_full_match(coalesce(label, ''), 'Trelk Failed[0-6]')));

        CREATE TABLE lev AS
        WITH placed AS (
            SELECT *,
                   CASE WHEN won THEN (CASE WHEN stored = 0 THEN 7 ELSE stored END)
                        WHEN stored <> 0 THEN stored + 1
                        ELSE coalesce(lag(stored) OVER (PARTITION BY install ORDER BY t, seq) + 1, 1) END AS level
            FROM ends),
        stepped AS (
            SELECT *,
                   lag(level) OVER s AS prev_level,
                   lag(t) OVER s AS prev_t
            FROM placed
            WINDOW s AS (PARTITION BY install, session ORDER BY t, seq)),
        islands AS (
            SELECT *,
                   sum(CASE WHEN prev_level IS NULL OR prev_level <> level THEN 1 ELSE 0 END)
                       OVER (PARTITION BY install, session ORDER BY t, seq ROWS UNBOUNDED PRECEDING) AS island
            FROM stepped),
        arrived AS (
            SELECT i.*,
                   first_value(coalesce(i.prev_t, (SELECT min(t) FROM rec r WHERE r.install = i.install AND r.session = i.session)))
                       OVER (PARTITION BY i.install, i.session, i.island ORDER BY i.t, i.seq) AS arrival
            FROM islands i)
        SELECT install, session, t, seq, won, level,
               CASE WHEN won THEN epoch(t) - epoch(arrival) END AS seconds_to_win
        FROM arrived;

        CREATE TABLE reached AS
        SELECT DISTINCT install, 1 AS level FROM rec
        UNION SELECT DISTINCT install, level FROM lev
        UNION SELECT DISTINCT install, level + 1 FROM lev WHERE won AND level < 7;

        CREATE TABLE ads AS
        SELECT level FROM (
            SELECT type, name,
                   last_value(CASE WHEN type = 'event' AND name IN ('level_success', 'level_fail') THEN lvl END IGNORE NULLS)
                       OVER (PARTITION BY install ORDER BY t, seq ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING) AS level
            FROM (SELECT r.*, l.level AS lvl FROM rec r LEFT JOIN lev l USING (install, session, t, seq)))
        WHERE type = 'event' AND name = 'openads' AND level IS NOT NULL;
        """;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A file's text with each line that is not UTF-8 made into one that is no record (so it counts as a bad line).</summary>
    private static string WithoutBrokenText(byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length);
        int start = 0;
        for (int i = 0; i <= bytes.Length; i++)
        {
            if (i < bytes.Length && bytes[i] != '\n') continue;
            try
            {
                sb.Append(StrictUtf8.GetString(bytes, start, i - start));
            }
            catch (DecoderFallbackException)
            {
                sb.Append("(not UTF-8)");
            }
            if (i < bytes.Length) sb.Append('\n');
            start = i + 1;
        }
        return sb.ToString();
    }

    private static void Execute(DuckDBConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static long Scalar(DuckDBConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The funnel as the table the report prints.</summary>
    public static string Format(Funnel f)
    {
        var sb = new StringBuilder();
        sb.AppendLine("level  reached  wins  losses  attempts/win  median time to win  ads shown");
        foreach (var row in f.Rows)
        {
            string apw = row.AttemptsPerWin is { } a ? a.ToString("0.00", CultureInfo.InvariantCulture) : "-";
            string median = row.MedianSecondsToWin is { } m ? m.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "-";
            sb.Append(CultureInfo.InvariantCulture,
                $"{row.Level,5}  {row.Reached,7}  {row.Wins,4}  {row.Losses,6}  {apw,12}  {median,18}  {row.AdsShown,9}").AppendLine();
        }
        sb.Append(CultureInfo.InvariantCulture,
            $"{f.Installations} installation{(f.Installations == 1 ? "" : "s")}; {f.Lines} lines in {f.Files} files; {f.BadLines} bad lines skipped; {f.Copies} copies counted once").AppendLine();
        return sb.ToString();
    }
}

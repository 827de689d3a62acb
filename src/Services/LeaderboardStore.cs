/*
 * Keeps leaderboard rows on disk through one SQLite connection that lives as long as the store.
 * The constructor is private, so Open is the way in: it connects, checks the file and creates
 * missing tables, after which callers read rows back with the Load methods and send changes with
 * the Save methods. Reads go through ForEachRow and writes through Write; both take the same lock,
 * so their statements run one at a time. A read lets a SqliteException reach its caller, while a
 * write turns it into a logged line.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Brakkon.Services;

/// <summary>
/// Where the leaderboard service keeps what it is given: its players (best, day's and week's
/// bests, sponsor items, order), the weekly challenge's player numbers and each week's winner, in one SQLite file of
/// the data folder. Every statement is parameterised. A file that does not open as this store is
/// set aside ("*.damaged-N") with one log line and a fresh store starts; a write that fails is
/// logged and the service goes on from memory.
/// </summary>
public sealed class LeaderboardStore : IDisposable
{
    public const string FileName = "leaderboard.db";
    private const int SchemaVersion = 1;

    private readonly SqliteConnection _db;
    /// <summary>
    /// Guards _db, since a SqliteConnection is not made for use by several threads at once. It is
    /// held for a whole read, for each write and for disposal.
    /// </summary>
    private readonly object _gate = new();

    /// <summary>Lines the store logged (a damaged file set aside, a failed write).</summary>
    public static event Action<string>? Logged;

    public string Path { get; }

    /// <summary>Whether the file was found damaged and set aside when this store opened.</summary>
    public bool StartedAfresh { get; }

    private LeaderboardStore(SqliteConnection db, string path, bool afresh)
    {
        _db = db;
        Path = path;
        StartedAfresh = afresh;
    }

    /// <summary>Opens (or makes) the store in <paramref name="folder"/>.</summary>
    public static LeaderboardStore Open(string folder)
    {
        Directory.CreateDirectory(folder);
        // System.IO.Path is spelled out because the Path property hides the class name here.
        string path = System.IO.Path.Combine(folder, FileName);
        try { return new LeaderboardStore(Connect(path), path, afresh: false); }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            // The file must be closed before it can be moved on Windows. Connect has disposed its
            // own connection by now, and this closes any pooled ones in the process.
            SqliteConnection.ClearAllPools();
            string aside = AsideName(path);
            File.Move(path, aside);
            Log("the leaderboard store " + path + " does not open (" + e.Message + "); set aside as " + System.IO.Path.GetFileName(aside) + ", starting afresh");
            // This second attempt is outside the try, so its failure reaches the caller of Open.
            return new LeaderboardStore(Connect(path), path, afresh: true);
        }
    }

    private static string AsideName(string path)
    {
        // Takes the first free number, as File.Move throws when the target exists: with
        // ".damaged-1" and ".damaged-2" present, the result ends in ".damaged-3".
        for (int n = 1; ; n++)
        {
            string candidate = path + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
            if (!File.Exists(candidate)) return candidate;
        }
    }

    private static SqliteConnection Connect(string path)
    {
        // Without pooling, Dispose really closes the file, which the move in Open depends on.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            db.Open();
            // Waits up to 5000 ms for another connection's lock before a statement fails as busy.
            Exec(db, "PRAGMA busy_timeout = 5000");
            using (SqliteCommand check = db.CreateCommand())
            {
                // A sound database answers with the single value "ok"; otherwise the first row
                // describes a problem. The exception thrown for that is one of the two types Open
                // treats as damage.
                check.CommandText = "PRAGMA quick_check";
                object? verdict = check.ExecuteScalar();
                if (verdict is not string ok || ok != "ok") throw new InvalidDataException("the quick check says " + verdict);
            }
            // IF NOT EXISTS leaves an existing table as it is, so a column added to these
            // statements later would not reach files already made; those need an ALTER TABLE.
            Exec(db, "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)");
            Exec(db, "CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, name TEXT NOT NULL, best INTEGER NOT NULL, promo INTEGER NOT NULL, day INTEGER NOT NULL, day_best INTEGER NOT NULL, week INTEGER NOT NULL, week_best INTEGER NOT NULL, ord INTEGER NOT NULL, seal_hash TEXT NOT NULL DEFAULT '')");
            Exec(db, "CREATE TABLE IF NOT EXISTS numbers (id TEXT PRIMARY KEY, number INTEGER NOT NULL)");
            Exec(db, "CREATE TABLE IF NOT EXISTS countries (id TEXT PRIMARY KEY, country TEXT NOT NULL)");
            Exec(db, "CREATE TABLE IF NOT EXISTS winners (week INTEGER PRIMARY KEY, id TEXT NOT NULL, name TEXT NOT NULL, points INTEGER NOT NULL)");
            using (SqliteCommand version = db.CreateCommand())
            {
                // OR IGNORE keeps a row that is already there, so the file holds on to the number
                // it was first made with.
                version.CommandText = "INSERT OR IGNORE INTO meta (key, value) VALUES ('schema', $v)";
                version.Parameters.AddWithValue("$v", SchemaVersion.ToString(CultureInfo.InvariantCulture));
                version.ExecuteNonQuery();
            }
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using SqliteCommand c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Handlers run on the calling thread, and after a failed write they run with _gate held, so a
    /// slow one delays other threads' reads and writes.
    /// </summary>
    private static void Log(string line) => Logged?.Invoke(line);

    /// <summary>Every stored player.</summary>
    public List<LeaderboardService.Player> LoadPlayers() => LoadRows(
        "SELECT id, name, best, promo, day, day_best, week, week_best, ord, seal_hash FROM players",
        r => new LeaderboardService.Player
        {
            Id = r.GetString(0), Name = r.GetString(1), Best = (int)r.GetInt64(2), Promo = r.GetInt64(3),
            Day = (int)r.GetInt64(4), DayBest = (int)r.GetInt64(5), Week = (int)r.GetInt64(6), WeekBest = (int)r.GetInt64(7), Order = r.GetInt64(8), SealHash = r.GetString(9),
        });

    public Dictionary<string, long> LoadNumbers() => LoadById("SELECT id, number FROM numbers", r => r.GetInt64(1));

    public void Save(LeaderboardService.Player p) => Write("player " + p.Id, c =>
    {
        // Inserts a new id or overwrites each other column of the existing row; "excluded" is the
        // row being offered. No maximum is taken: saving best 12 and then 10 leaves 10.
        c.CommandText = "INSERT INTO players (id, name, best, promo, day, day_best, week, week_best, ord, seal_hash) VALUES ($id, $name, $best, $promo, $day, $dayBest, $week, $weekBest, $ord, $seal) "
            + "ON CONFLICT(id) DO UPDATE SET name = excluded.name, best = excluded.best, promo = excluded.promo, day = excluded.day, day_best = excluded.day_best, week = excluded.week, week_best = excluded.week_best, ord = excluded.ord, seal_hash = excluded.seal_hash";
        c.Parameters.AddWithValue("$id", p.Id);
        c.Parameters.AddWithValue("$name", p.Name);
        c.Parameters.AddWithValue("$best", p.Best);
        c.Parameters.AddWithValue("$promo", p.Promo);
        c.Parameters.AddWithValue("$day", p.Day);
        c.Parameters.AddWithValue("$dayBest", p.DayBest);
        c.Parameters.AddWithValue("$week", p.Week);
        c.Parameters.AddWithValue("$weekBest", p.WeekBest);
        c.Parameters.AddWithValue("$ord", p.Order);
        c.Parameters.AddWithValue("$seal", p.SealHash);
    });

    /// <summary>The players' countries (two capital letters), by id.</summary>
    public Dictionary<string, string> LoadCountries() => LoadById("SELECT id, country FROM countries", r => r.GetString(1));

    // a table of one value by id: the query's first column is the id
    private Dictionary<string, T> LoadById<T>(string query, Func<SqliteDataReader, T> value)
    {
        // Ordinal matching agrees with SQLite's default comparison of TEXT keys, so ids differing
        // only in case stay separate entries.
        var byId = new Dictionary<string, T>(StringComparer.Ordinal);
        ForEachRow(query, r => byId[r.GetString(0)] = value(r));
        return byId;
    }

    /// <summary>
    /// Row callbacks read columns by position, so a query's column order and its callback's indexes
    /// must change together.
    /// </summary>
    private List<T> LoadRows<T>(string query, Func<SqliteDataReader, T> row)
    {
        var rows = new List<T>();
        ForEachRow(query, r => rows.Add(row(r)));
        return rows;
    }

    /// <summary>
    /// The callback runs under the lock with the reader open, so it should only copy values out.
    /// </summary>
    private void ForEachRow(string query, Action<SqliteDataReader> read)
    {
        lock (_gate)
        {
            using SqliteCommand c = _db.CreateCommand();
            c.CommandText = query;
            using SqliteDataReader r = c.ExecuteReader();
            while (r.Read()) read(r);
        }
    }

    public void SaveCountry(string id, string country) => Write("country " + id, c =>
    {
        c.CommandText = "INSERT OR REPLACE INTO countries (id, country) VALUES ($id, $country)";
        c.Parameters.AddWithValue("$id", id);
        c.Parameters.AddWithValue("$country", country);
    });

    /// <summary>Each week's top player (the weekly challenge's winners).</summary>
    public List<LeaderboardService.WeekWinner> LoadWinners() => LoadRows(
        "SELECT week, id, name, points FROM winners",
        r => new LeaderboardService.WeekWinner((int)r.GetInt64(0), r.GetString(1), r.GetString(2), (int)r.GetInt64(3)));

    public void SaveWinner(LeaderboardService.WeekWinner w) => Write("winner of week " + w.Week.ToString(CultureInfo.InvariantCulture), c =>
    {
        // The week is the key, so saving week 5 twice leaves only the second winner.
        c.CommandText = "INSERT OR REPLACE INTO winners (week, id, name, points) VALUES ($week, $id, $name, $points)";
        c.Parameters.AddWithValue("$week", w.Week);
        c.Parameters.AddWithValue("$id", w.Id);
        c.Parameters.AddWithValue("$name", w.Name);
        c.Parameters.AddWithValue("$points", w.Points);
    });

    public void SaveNumber(string id, long number) => Write("number " + id, c =>
    {
        c.CommandText = "INSERT OR REPLACE INTO numbers (id, number) VALUES ($id, $number)";
        c.Parameters.AddWithValue("$id", id);
        c.Parameters.AddWithValue("$number", number);
    });

    /// <summary>
    /// Empties the four data tables in one command but keeps meta. A new data table has to be added
    /// here too.
    /// </summary>
    public void Clear() => Write("clear", c => c.CommandText = "DELETE FROM players; DELETE FROM numbers; DELETE FROM countries; DELETE FROM winners");

    private void Write(string what, Action<SqliteCommand> fill)
    {
        lock (_gate)
        {
            // Only SqliteException is absorbed; any other exception, including one from fill,
            // reaches the caller.
            try
            {
                using SqliteCommand c = _db.CreateCommand();
                fill(c);
                c.ExecuteNonQuery();
            }
            catch (SqliteException e) { Log("the leaderboard store could not write " + what + " (" + e.Message + "); it stays in memory"); }
        }
    }

    public void Dispose()
    {
        // Taking the lock lets a running statement finish before the connection closes.
        lock (_gate) _db.Dispose();
    }
}

using Microsoft.Data.Sqlite;
using Newtonsoft.Json;

namespace NineNets.Desktop;

/// <summary>
/// Gives the start-up a head start on a worker: first uses that otherwise fall on the main thread,
/// on the way to the first frame of the game. Loading the SQLite library and compiling the store's
/// open path (just before the world is built), and the JSON writer's static tables (the first analytics
/// line of the game scene). Each piece works on objects of its own, and these libraries may be used from several
/// threads at once; the game's own use of them is unchanged and reports its own failures.
/// </summary>
internal static class StartupWarmUp
{
    public static Task Begin() => Task.Run(Run);

    private static void Run()
    {
        try
        {
            Store();
            Json();
        }
        catch (Exception)
        {
            // Only a head start: whatever failed here fails again, and is reported, where the game uses it.
        }
    }

    private static void Store()
    {
        using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        command.ExecuteScalar();
        command.CommandText = "CREATE TABLE t (key TEXT PRIMARY KEY NOT NULL, value)";
        command.ExecuteNonQuery();
        command.CommandText = "SELECT value FROM t WHERE key = $key";
        command.Parameters.AddWithValue("$key", "");
        using var reader = command.ExecuteReader();
        while (reader.Read()) { }
    }

    private static void Json()
    {
        using var text = new StringWriter();
        using var json = new JsonTextWriter(text) { Formatting = Formatting.None };
        json.WriteStartObject();
        json.WritePropertyName("name");
        json.WriteValue("value");
        json.WriteEndObject();
    }
}

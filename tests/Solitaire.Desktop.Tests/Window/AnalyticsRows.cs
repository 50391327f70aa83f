using Microsoft.Data.Sqlite;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>The events a run left in its analytics store, in the order they were written.</summary>
internal static class AnalyticsRows
{
    public static (string Service, string Name, string Params)[] Read(string path)
    {
        using var db = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        db.Open();
        using SqliteCommand c = db.CreateCommand();
        c.CommandText = "SELECT service, name, params FROM events ORDER BY id";
        using SqliteDataReader r = c.ExecuteReader();
        var rows = new List<(string, string, string)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        return [.. rows];
    }
}

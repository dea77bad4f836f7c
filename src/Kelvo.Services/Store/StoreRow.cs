using System.Data.Common;
using System.Globalization;

namespace Kelvo.Services.Store;

/// <summary>
/// One row of a query, read the same way whatever the engine: SQLite hands every integer back as
/// a 64-bit value and a truth value as 0 or 1, PostgreSQL as the column's own type (bigint,
/// boolean, numeric for a sum), so integers are converted rather than read as one exact type.
/// </summary>
internal readonly struct StoreRow(DbDataReader reader)
{
    public int GetInt32(int ordinal) => Convert.ToInt32(reader.GetValue(ordinal), CultureInfo.InvariantCulture);

    public long GetInt64(int ordinal) => Convert.ToInt64(reader.GetValue(ordinal), CultureInfo.InvariantCulture);

    public string GetString(int ordinal) => reader.GetString(ordinal);

    public bool IsDBNull(int ordinal) => reader.IsDBNull(ordinal);
}

namespace Kelvo.Services.Store;

/// <summary>What the readiness check and the metrics ask of the store.</summary>
internal sealed partial class KelvoStore
{
    /// <summary>Whether the database answers a query now (a connection is opened and used, as a request's would be).</summary>
    public bool IsReachable()
    {
        try
        {
            using var connection = Open();
            return Convert.ToInt64(Scalar(connection, null, "SELECT 1"), System.Globalization.CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException or IOException)
        {
            return false;
        }
    }

    /// <summary>Chat lines handed in and not yet committed.</summary>
    public int LogBacklog => _logQueue.Sum(p => p.Entries.Count);
}

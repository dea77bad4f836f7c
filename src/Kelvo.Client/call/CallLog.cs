using System.Globalization;
using Kelvo.Client.Server;
using Kelvo.Diagnostics;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Call;

/// <summary>
/// The calls at the service: the one row the caller writes into the conversation's log after a
/// call, and the call history (read, cleared). Rows still unanswered are counted, so quitting can
/// wait for them; a log-out forgets them, and an answer that still comes for one changes nothing.
/// Main thread only.
/// </summary>
internal sealed class CallLog
{
    /// <summary>Log-entry type of a call in a conversation.</summary>
    public const int CALL_LOG_TYPE = 2;

    /// <summary>The status of the conversation-log update that clears the user's call history.</summary>
    public const int CLEAR_HISTORY_STATUS = 5;

    private readonly KelvoConnector _connector;
    private int _pending;

    /// <summary>Counts log-outs: a row sent before one is no longer waited for (its answer is dropped with the queue).</summary>
    private int _session;

    public CallLog(KelvoConnector connector)
    {
        _connector = connector;
    }

    /// <summary>Call log rows sent and not yet answered.</summary>
    public int Pending => _pending;

    /// <summary>
    /// Writes a call's row (result <paramref name="status"/>, from begin to end) into the log of
    /// conversation <paramref name="groupId"/>; <paramref name="logged"/> hears the entry as the
    /// conversation shows it once the service has stored it.
    /// </summary>
    public void Write(ZRAccount account, long groupId, int status, DateTime beginTime, DateTime endTime, Action<ZRGroupDetail> logged)
    {
        ArgumentNullException.ThrowIfNull(account);
        var statusText = status.ToString(CultureInfo.InvariantCulture);
        ZRGroupLogInsert[] rows =
        [
            new()
            {
                Type = CALL_LOG_TYPE,
                AccountID = account.AccountID,
                Username = account.Username,
                Messages = statusText,
                BeginDate = ZRGroupLogInsert.FormatDate(beginTime),
                EndDate = ZRGroupLogInsert.FormatDate(endTime),
            },
        ];
        var detail = new ZRGroupDetail
        {
            GroupID = groupId,
            Type = CALL_LOG_TYPE,
            AccountID = account.AccountID,
            Username = account.Username,
            Firstname = account.Firstname,
            Lastname = account.Lastname,
            Messages = statusText,
            BeginDate = beginTime,
            EndDate = endTime,
            Duration = (int)Math.Max(0, (endTime - beginTime).TotalSeconds),
        };
        _pending++;
        var session = _session;
        _connector.InsertLogChat(groupId, rows, answer =>
        {
            if (session != _session)
                return;
            _pending--;
            Log.Info("InsertLog: " + RestJson.Serialize(rows));
            if (answer.Response < 0)
                return;
            detail.LogID = answer.Response;
            logged(detail);
        }, () =>
        {
            if (session == _session)
                _pending--;
        });
    }

    /// <summary>
    /// Log-out: the rows sent are the service's now. Their answers may be dropped with the
    /// main-thread queue, so none is waited for, and one that still comes changes nothing.
    /// </summary>
    public void Forget()
    {
        _session++;
        _pending = 0;
    }

    /// <summary>Reads the user's call history.</summary>
    public void LoadHistory(Action<ZRListCallResponse> answered) => _connector.GetCalls(0, answered);

    /// <summary>Clears the user's call history at the service.</summary>
    public void ClearHistory(Action<ZRResponse> answered) => _connector.GroupUpdateMessages(0, CLEAR_HISTORY_STATUS, "", answered);
}

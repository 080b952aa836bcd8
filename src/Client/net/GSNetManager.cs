/*
 * Runs the heartbeat as a small state machine held in m_pulseSendCount, with RequestHeartBeat as
 * its one step. The periodic pulse, an expired reply wait, a socket error and a send that leaves
 * the link unconnected all lead into that step. It sends a heartbeat, reconnects or just logs,
 * depending on the count. A reply or a successful reconnect puts the count back to 0.
 */
using System.Collections;
using Engine;

/// <summary>
/// The game-server link with the heartbeat: the scripts build and send the heartbeat message
/// (`SendHeartBeat`) and report its reply (`ReceiveHeartBeat`); this link keeps the timing, counts
/// unanswered heartbeats and reconnects when one goes unanswered.
/// </summary>
public class GSNetManager : NetManager
{
    private const string ReplyWaitTask = "HeartBeatReplyWait";

    /// <summary>Seconds a heartbeat may go unanswered.</summary>
    public const float HeartBeatReplyWait = 5f;

    /// <summary>
    /// The count is compared with this: at 0 a heartbeat goes out, at 1 the link reconnects, at 2 a
    /// request is merely logged.
    /// </summary>
    public static readonly int HB_SEND_FAIL_LIMIT = 1;
    public static readonly float HB_SEND_INTERVAL = 30f;
    public static readonly float HEART_IGONRE_INTERVAL_IG = 1f;

    public float mLastSendHeartTime;
    private float m_pulseIntervalTimer;

    protected override void Awake()
    {
        base.Awake();
        SetSocketErrorEvent(SocketError);
        SetReconnectEvent(ReconnectEvt);
    }

    /// <summary>The start-up step as the scripts call it.</summary>
    [ScriptName("Awake")]
    public void ScriptAwake() => Awake();

    [ScriptName("Update")]
    public override void ScriptUpdate() => Update();

    protected override void Update()
    {
        base.Update();
        if (!Connected) return;
        // Time adds up only while connected, so a pulse never falls due on a dropped link.
        m_pulseIntervalTimer += Time.DeltaTime;
        if (m_pulseIntervalTimer >= HB_SEND_INTERVAL)
        {
            m_pulseIntervalTimer = 0;
            RequestHeartBeat();
        }
    }

    public override void ReconnectServer() => base.ReconnectServer();

    public override void SendPacket(Packet pak)
    {
        base.SendPacket(pak);
        if (Connected) return;
        if (m_pulseSendCount < HB_SEND_FAIL_LIMIT)
        {
            // Count 1 with a zero send time skips the heartbeat and goes straight to reconnecting,
            // since the elapsed time becomes the whole running time.
            mLastSendHeartTime = 0;
            m_pulseSendCount = HB_SEND_FAIL_LIMIT;
        }
        RequestHeartBeat();
    }

    public void RequestHeartBeat()
    {
        // Returning before StopTask keeps the reply wait running: an error 0.3 s after a heartbeat
        // is ignored, and the wait still expires at 5 s.
        if (m_pulseSendCount == HB_SEND_FAIL_LIMIT && Time.TimeSinceStart - mLastSendHeartTime < HEART_IGONRE_INTERVAL_IG)
            return;
        StopTask(ReplyWaitTask);
        if (m_pulseSendCount == HB_SEND_FAIL_LIMIT)
        {
            m_pulseSendCount++;
            EngineConsole.Log("[HeartBeat:]The net connect is lost. will try reconnect the net.");
            ReconnectServer();
        }
        else if (m_pulseSendCount < HB_SEND_FAIL_LIMIT)
        {
            EngineConsole.LogWarning("SendHeartBeat");
            // CallScript catches script exceptions, so a heartbeat that failed to go out still
            // counts and its wait still leads to a reconnect.
            m_pulseSendCount++;
            CallScript(static s => s.SendHeartBeat());
            mLastSendHeartTime = Time.TimeSinceStart;
            StartTask(ReplyWaitTask, ReplyWait());
        }
        else
        {
            EngineConsole.LogWarning("not SendHeartBeat" + m_pulseSendCount);
        }
    }

    public void ReceiveHeartBeat()
    {
        EngineConsole.LogWarning("ReceiveHeartBeat");
        m_pulseSendCount = 0;
        StopTask(ReplyWaitTask);
    }

    private IEnumerator ReplyWait()
    {
        yield return Wait.Seconds(HeartBeatReplyWait);
        RequestHeartBeat();
    }

    // a failing script is logged; the link's own state stays as it is
    private void CallScript(Action<ILinkScripts> call)
    {
        try { call(Scripts); }
        catch (Exception e) { EngineConsole.LogError(e.Message + "\n" + e.StackTrace); }
    }

    /// <summary>
    /// With nothing outstanding, an error sends a heartbeat first; reconnecting follows if no reply
    /// comes.
    /// </summary>
    private void SocketError() => RequestHeartBeat();

    private void ReconnectEvt(bool connected)
    {
        if (connected) m_pulseSendCount = 0;
        if (connected) CallScript(static s => s.ReconnectServer(true));
        else CallScript(static s => s.ReconnectServer(false));
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Filling the timer makes the next connected Update send a pulse without waiting out the
        // 30 seconds.
        if (hasFocus && Connected) m_pulseIntervalTimer = HB_SEND_INTERVAL;
        if (hasFocus) CallScript(static s => s.ApplicationFocus(true));
        else CallScript(static s => s.ApplicationFocus(false));
    }
}

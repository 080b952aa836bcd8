using Engine;
using Engine.Assets;
using LuaBridge;

/// <summary>
/// Gives a scene object a script: its life-cycle calls go to the script table <c>LuaObjMgr</c>, keyed
/// by this component's instance id, which stays the same for the object's life. The script file is set
/// on the object template; without one the object gets every call but the creation call.
/// </summary>
public class LuaExtension : Behaviour
{
    public const string ObjMgrModule = "Logic/Common/LuaObjMgr";

    public string m_LuaFile = "";

    [NotCloned, NotInTemplate] private LuaFunction? m_UpdateFunc;
    [NotCloned, NotInTemplate] private LuaFunction? m_LateUpdateFunc;

    private static LuaManager? Host => AppFacade.Instance.LuaMgr;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(m_LuaFile))
            return;
        LuaManager? host = Host;
        if (host is null)
        {
            Report("no Lua host is registered");
            return;
        }
        try
        {
            host.DoFile(ObjMgrModule);
            using LuaFunction? awake = host.GetFunction("LuaObjMgr.Awake");
            awake?.Invoke(InstanceId, m_LuaFile, GameObject);
        }
        catch (Exception e)
        {
            Report(e.Message);
        }
    }

    protected override void Start()
    {
        LuaManager? host = Host;
        if (host is null)
            return;
        try
        {
            using (LuaFunction? start = host.GetFunction("LuaObjMgr.Start"))
                start?.Invoke(InstanceId);
        }
        catch (Exception e)
        {
            Report(e.Message);
        }
        m_UpdateFunc = host.GetFunction("LuaObjMgr.Update");
        m_LateUpdateFunc = host.GetFunction("LuaObjMgr.LateUpdate");
    }

    protected override void Update() => CallFrame(m_UpdateFunc);

    protected override void LateUpdate() => CallFrame(m_LateUpdateFunc);

    private void CallFrame(LuaFunction? f)
    {
        if (f is not { IsAlive: true })
            return;
        try
        {
            f.BeginPCall();
            f.Push(InstanceId);
            f.Push((double)Time.DeltaTime);
            f.PCall();
            f.EndPCall();
        }
        catch (Exception e)
        {
            Report(e.Message);
        }
    }

    protected override void OnDestroy()
    {
        try
        {
            if (Host is { } host)
            {
                using LuaFunction? destroy = host.GetFunction("LuaObjMgr.OnDestroy");
                destroy?.Invoke(InstanceId);
            }
        }
        catch (Exception e)
        {
            Report(e.Message);
        }
        finally
        {
            // the kept handles go with the object, or every destroyed object would leave two behind
            m_UpdateFunc?.Dispose();
            m_LateUpdateFunc?.Dispose();
            m_UpdateFunc = null;
            m_LateUpdateFunc = null;
        }
    }

    private void Report(string text)
    {
        LogManager.WriteLine(ELogLevel.ELL_CRI, "LuaExtension " + Name + " (" + m_LuaFile + "): " + text);
    }
}

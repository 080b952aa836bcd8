/// <summary>The Lua host as the rest of the client reaches it through the facade.</summary>
public static class LuaHostFacade
{
    extension(AppFacade facade)
    {
        /// <summary>The registered Lua host, or null.</summary>
        public LuaManager? LuaMgr => facade.GetManager<LuaManager>() is { IsDestroyed: false } m ? m : null;
    }
}

namespace Com.Orsine.Quellet
{
    /// <summary>
    /// Static calls into the maker's account and payment SDK. None returns a result: the outcome
    /// arrives later at the receiver <see cref="QuelletSDK.Core.QuelletCallback"/>.
    /// </summary>
    public static class Quellet
    {
        public const string ClassName = "com.orsine.quellet.Quellet";

        private static NativeClass? s_sdkClass;

        private static NativeClass sdkClass => s_sdkClass ??= new NativeClass(ClassName);

        private static void Call(string method) => sdkClass.CallStatic(method, Com.Orsine.Utility.Utility.CurrentActivity);

        private static void Call(string method, string jsonString) => sdkClass.CallStatic(method, Com.Orsine.Utility.Utility.CurrentActivity, jsonString);

        public static void Init() => Call("init");
        public static void Login() => Call("login");
        public static void Logout() => Call("logout");
        public static void SubmitUserInfo(string jsonString) => Call("submitUserInfo", jsonString);
        public static void Pay(string jsonString) => Call("pay", jsonString);
        public static void Exit() => Call("exit");
        public static void GetCertificationInfo() => Call("getCertificationInfo");
        public static void CheckMissingOrder() => Call("checkMissingOrder");
    }
}

namespace Com.Orsine.Config
{
    /// <summary>Sets the SDK's account and payment server addresses.</summary>
    public static class ServerConfig
    {
        public const string ClassName = "com.orsine.config.ServerConfig";

        public static void InitAccountUrl(string accountUrl)
        {
            using var c = new NativeClass(ClassName);
            c.SetStatic("accountUrl", accountUrl);
        }

        public static void InitPayUrl(string payUrl)
        {
            using var c = new NativeClass(ClassName);
            c.SetStatic("payUrl", payUrl);
        }
    }
}

/// <summary>Constants of the channel SDK used by <see cref="SDKManager"/>.</summary>
public static class SDKConfig
{
    /// <summary>The channel SDK's bridge class for sharing (a setting); empty: none.</summary>
    public static string sdkJavaClass
    {
        get => ClientSession.Current.SdkJavaClass;
        internal set => ClientSession.Current.SdkJavaClass = value;
    }

    public const string getUserInfoAction = "ucGetUserInfo";
    public const string getOrderInfoAction = "getUcOrder";
    public const string sdkVersion = "9.2.4.4_7.6.3.1";
}

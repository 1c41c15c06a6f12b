namespace Shell.App;

/// <summary>Distribution channel identifiers a build can be made for.</summary>
public static class Config_Channel
{
    public static readonly string velmora = "velmora";
    public static readonly string rlm07 = "rlm07";
    public static readonly string qk_orvane01 = "qk_orvane0.1";
    public static readonly string qk_quorra01 = "qk_quorra0.1";
    public static readonly string qk_sudra01 = "qk_sudra0.1";
    public static readonly string qk_ketto01 = "qk_ketto0.1";
    public static readonly string qk_brumo01 = "qk_brumo0.1";
}

namespace Shell.App;

/// <summary>The kind of device, as screen fitting classes it.</summary>
public enum DeviceType
{
    andrPad = 1,
    andrPhone = 2,
    iPad = 3,
    iPhone = 4,
}

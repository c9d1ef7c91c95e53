namespace Kesp.Halvo;

/// <summary>The package identifiers by which the console names the applications that the controller treats specially.</summary>
public static class PackageIds
{
    /// <summary>The console's home application; also the prefix of all its variants.</summary>
    public const string Home = "com.kesp.halvohome";
    public const string HomeDirect = Home + ".direct";
    public const string Tools = "com.kesp.halvotools";
    public const string PartnerGame = "com.kesp.partnergame";
}

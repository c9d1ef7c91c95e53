using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>The stored identity of the console that this device calls home, and whether to ask the player about it.</summary>
public sealed class HomeConsoleID(PreferenceStore preferences)
{
    private const string IdKey = "HCID", QueryDisabledKey = "HCIDQueryDisabled";

    public string hcid { get; private set; } = "";

    public bool dontAsk { get; private set; }

    public string GetHomeConsoleID() => hcid = preferences.GetString(IdKey);

    public void SetHomeConsoleID(string myHcid)
    {
        preferences.SetString(IdKey, hcid = myHcid);
        preferences.Save();
    }

    public bool IsHomeConsoleIDQueryDisabled() => dontAsk = preferences.GetInt(QueryDisabledKey) == 1;

    public void SetHomeConsoleIDQuery(bool ask)
    {
        dontAsk = !ask;
        preferences.SetInt(QueryDisabledKey, dontAsk ? 1 : 0);
    }
}

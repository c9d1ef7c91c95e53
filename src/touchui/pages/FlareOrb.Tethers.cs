/*
 * Ties a sensor's range to a property of an element by sending tether commands to the page
 * library, and passes the library's reports on to the network client. Both commands start from the
 * record that TetherInfo fills. The setup also stores, for its source, whether reports are held
 * back, and OnTetherReport looks that up before it sends.
 */
namespace Kesp.Halvo;

// Tethers, which tie a property of a page element to a sensor.
public sealed partial class FlareOrb
{
    private readonly bool[] blockOrbTetherCallbacks = new bool[(int)TetherSource.NUM_TETHERSOURCE];

    public void orbTetherSetup(
        TetherSource tether, int minRange, int maxRange, uint objectID, FlareOrbProp property, int minProperty, int maxProperty,
        TetherTransform transform, int transParameter, int setting, bool doReportData)
    {
        if (!isActive)
        {
            return;
        }

        // These fields lie at other offsets than those TetherInfo fills, so neither set overwrites
        // the other.
        Send(orbEvent.TETHER, TetherInfo(TetherCommand.CREATE_TETHER, tether, minRange, maxRange, transParameter, setting) with
        {
            objectID = objectID,
            property = (int)property,
            minProperty = minProperty,
            maxProperty = maxProperty,
            tetherTrans = (int)transform,
        });
        if (IsTetherSource((int)tether))
        {
            // Stored inverted, so a source whose flag was never set is false here and does report.
            blockOrbTetherCallbacks[(int)tether] = !doReportData;
        }
    }

    /// <summary>
    /// The constraining source travels in para1, where a setup puts transParameter.
    /// </summary>
    public void orbTetherConstrain(TetherSource tether, TetherSource constrainTo, int minRange, int maxRange, int setting) =>
        SendToPage(orbEvent.TETHER, TetherInfo(TetherCommand.CONSTRAIN_TETHER, tether, minRange, maxRange, (int)constrainTo, setting));

    private static OrbEventInfo TetherInfo(
        TetherCommand command, TetherSource tether, int minRange, int maxRange, int para1, int setting) => new()
        {
            value = (int)command,
            tether = (int)tether,
            minRange = minRange,
            maxRange = maxRange,
            para1 = para1,
            setting = setting,
        };

    private static bool IsTetherSource(int number) => number is >= 0 and < (int)TetherSource.NUM_TETHERSOURCE;

    private void OnTetherReport(in OrbEventInfo info)
    {
        // The range check must come first, since the library's number is used as an index.
        if (IsTetherSource(info.tether) && !blockOrbTetherCallbacks[info.tether])
        {
            host.networkEventXfer?.Send_OrbTether((TetherSource)info.tether, info.value, info.para1);
        }
    }
}

using Platform.Engine;

namespace Kelm.Service.AdCore.Utils;

/// <summary>Turns the "channel" object of an answer into units by id; a unit that does not parse is logged and left out.</summary>
public class AdParser
{
    public Dictionary<string, AdUnit>? ParseAdUnits(JSONNode? node)
    {
        if (node is null || node["adUnits"] is not JSONArray units) return null;
        var table = new Dictionary<string, AdUnit>(StringComparer.Ordinal);
        foreach (var element in units)
        {
            try
            {
                var unit = new AdUnit(element);
                table[unit.Id] = unit;
            }
            catch (Exception e)
            {
                Log.Warning("Can't parse FillAdUnits: " + e.Message);
            }
        }
        return table;
    }
}

namespace Kelm.Service;

public sealed partial class InterstitialsController
{
    /// <summary>One placement: its ad id and its network units in configuration order. Equal by id and units.</summary>
    public sealed class AdInfo : IEquatable<AdInfo>
    {
        public AdInfo(string adID, List<AdUnit> adUnits)
        {
            this.adID = adID;
            this.adUnits = adUnits;
        }

        public string adID { get; }
        public List<AdUnit> adUnits { get; }

        public bool Equals(AdInfo? other) =>
            other is not null && string.Equals(adID, other.adID, StringComparison.Ordinal) && adUnits.SequenceEqual(other.adUnits);

        public override bool Equals(object? obj) => Equals(obj as AdInfo);

        public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(adID);
    }

    /// <summary>One network unit of a placement. Equal by network and unit id.</summary>
    public sealed class AdUnit : IEquatable<AdUnit>
    {
        public enum Types
        {
            GOOGLE = 0,
            OGURY = 1,
            SCENIC = 2,
            INMOBI = 3,
        }

        public AdUnit(Types type, string id, string name, bool usePanel)
        {
            Type = type;
            ID = id;
            Name = name;
            UsePanel = usePanel;
        }

        public Types Type { get; }
        /// <summary>The network's unit id ("value").</summary>
        public string ID { get; }
        /// <summary>A readable name ("unitID").</summary>
        public string Name { get; }
        /// <summary>A non-immediate show offers the panel first ("usePanel").</summary>
        public bool UsePanel { get; }

        public bool Equals(AdUnit? other) => other is not null && Type == other.Type && string.Equals(ID, other.ID, StringComparison.Ordinal);

        public override bool Equals(object? obj) => Equals(obj as AdUnit);

        public override int GetHashCode() => HashCode.Combine(Type, StringComparer.Ordinal.GetHashCode(ID));
    }
}

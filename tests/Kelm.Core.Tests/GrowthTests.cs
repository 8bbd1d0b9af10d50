using System.Text;
using TestKit;

namespace Kelm.Core.Tests;

/// <summary>Readers of outside text the core services keep: their cost grows with the text, not its square.</summary>
public sealed class GrowthTests
{
    static string Table(int entries)
    {
        var text = new StringBuilder();
        for (int i = 0; i < entries; i++) text.Append("\"key ").Append(i).Append("\" = \"text of entry ").Append(i).Append("\";\r\n");
        return text.ToString();
    }

    static readonly Dictionary<string, Growth.Case> Cases_ = new()
    {
        // prepare(k) builds the input of size k (not measured) and returns the work to measure
        ["a strings table read"] = new(5_000, k => { var text = Table(k); return () => StringList.Read(text); }),
        ["a strings table written"] = new(10_000, k => { var table = StringList.Read(Table(k)); return () => table.ToString(); }),
    };

    public static TheoryData<string> Cases => Growth.Names(Cases_);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Cases_[name]);
}

/*
 * Checks the statue material names, the random choice among them and the loading of a material by
 * name. The random tests each run under a HeadlessHost with a given seed, which makes their draws
 * repeatable. The loading test swaps the static ResourceLookup for a dictionary that records the
 * paths asked for, and puts the old one back at the end.
 */
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Engine;

public class StatueMaterialsTests
{
    [Fact]
    public void Names_AreTheFourGroupsInOrder()
    {
        // Order counts as well as content, as the arrays are compared element by element:
        // Rough_Stone_3_9 comes first, ahead of 1_0.
        var rough = new[]
        {
            "Rough_Stone_3_9", "Rough_Stone_1_0", "Rough_Stone_1_1", "Rough_Stone_1_2", "Rough_Stone_1_3", "Rough_Stone_1_4",
            "Rough_Stone_1_5", "Rough_Stone_1_6", "Rough_Stone_1_7", "Rough_Stone_1_8", "Rough_Stone_1_9", "Rough_Stone_2_0",
            "Rough_Stone_2_1", "Rough_Stone_2_2", "Rough_Stone_2_3", "Rough_Stone_2_4", "Rough_Stone_2_5", "Rough_Stone_2_6",
            "Rough_Stone_2_7", "Rough_Stone_2_8", "Rough_Stone_2_9", "Rough_Stone_3_0", "Rough_Stone_3_1", "Rough_Stone_3_2",
            "Rough_Stone_3_3", "Rough_Stone_3_4", "Rough_Stone_3_5", "Rough_Stone_3_6", "Rough_Stone_3_7", "Rough_Stone_3_8",
        };
        var marble = new[] { "BlueMarble_1", "GreenMarble_1", "PinkMarble_1", "PinkMarble_2" };
        var granite = new[]
        {
            "Granite_1_0", "Granite_1_1", "Granite_1_2", "Granite_1_3", "Granite_1_4", "Granite_1_5", "Granite_1_6", "Granite_1_7",
            "Granite_1_8", "Granite_1_9", "Granite_2_0", "Granite_2_1", "Granite_2_2", "Granite_2_3", "Granite_2_4", "Granite_2_5",
            "Granite_2_6", "Granite_2_7", "Granite_2_8", "Granite_2_9",
        };
        var matcap = new[]
        {
            "Matcap.1", "Matcap.2", "Matcap.3", "Matcap.4", "Matcap.5", "Matcap.6", "Matcap.7", "Matcap.8", "Matcap.9", "Matcap.10",
            "Matcap.11", "Matcap.12", "Matcap.13", "Matcap.14", "Matcap.15", "Matcap.16", "Matcap.17", "Matcap.19", "Matcap.20",
        };
        Assert.Equal(4, StatueMaterials.Names.Length);
        Assert.Equal(rough, StatueMaterials.Names[0]);
        Assert.Equal(marble, StatueMaterials.Names[1]);
        Assert.Equal(granite, StatueMaterials.Names[2]);
        Assert.Equal(matcap, StatueMaterials.Names[3]);
        // 30 rough, 4 marble, 20 granite and 19 matcap names; the matcap numbers run to 20 but
        // leave out 18.
        Assert.Equal(73, StatueMaterials.Names.Sum(g => g.Length));
        Assert.Equal("Materials/Statue/", StatueMaterials.ResourcesPath);
    }

    [Fact]
    public void RandomMaterialName_DrawsEachGroupAboutAQuarterOfTheTime()
    {
        using var host = new HeadlessHost(seed: 99);
        const int draws = 20000;
        var groupCounts = new int[4];
        var seen = new HashSet<string>();
        for (int i = 0; i < draws; i++)
        {
            var name = StatueMaterials.RandomMaterialName();
            seen.Add(name);
            // FindIndex gives -1 for a name in no group, so the check must come before the count
            // is raised.
            int group = Array.FindIndex(StatueMaterials.Names, g => g.Contains(name));
            Assert.True(group >= 0, name);
            groupCounts[group]++;
        }
        // The groups must be equally likely whatever their size: an even draw over the 73 names
        // would give the four marbles only about 5%. At 20,000 draws the standard deviation is
        // about 0.003, so the band is wide enough for chance.
        foreach (var count in groupCounts) Assert.InRange(count / (double)draws, 0.23, 0.27);
        Assert.DoesNotContain("Matcap.18", seen);
        // The rarest names, in the group of 30, are expected about 167 times each, so one never
        // drawn points to a name that cannot be reached.
        Assert.Equal(73, seen.Count);
    }

    [Fact]
    public void RandomMaterialName_FollowsTheEngineSeed()
    {
        string[] Draw(int seed)
        {
            using var host = new HeadlessHost(seed: seed);
            // ToArray makes the draws while the seeded host is still open; a lazy sequence would
            // run after it was disposed.
            return Enumerable.Range(0, 20).Select(_ => StatueMaterials.RandomMaterialName()).ToArray();
        }
        Assert.Equal(Draw(5), Draw(5));
        Assert.NotEqual(Draw(5), Draw(6));
    }

    [Fact]
    public void LoadMaterial_ClearsTheEmissionOnTheResourceItself()
    {
        var registry = new Dictionary<string, Material>();
        var granite = new Material { Name = "Granite_1_3" };
        granite.SetColor("_EmissionColor", new Color(1f, 0.5f, 0.2f, 1f));
        registry["Materials/Statue/Granite_1_3"] = granite;
        var asked = new List<string>();
        var previous = StatueMaterials.ResourceLookup;
        // The lookup is static and would leak into other tests, hence the finally that restores it
        // even when an assertion fails.
        StatueMaterials.ResourceLookup = path => { asked.Add(path); return registry.GetValueOrDefault(path); };
        try
        {
            Assert.Null(StatueMaterials.LoadMaterial(""));
            Assert.Null(StatueMaterials.LoadMaterial(null));
            Assert.Null(StatueMaterials.LoadMaterial("../Secrets/Granite_1_3"));
            // Empty, null and path-like names must be turned down before any lookup, not merely
            // fail to be found.
            Assert.Empty(asked);

            // A listed name without a resource does reach the lookup and gives null.
            Assert.Null(StatueMaterials.LoadMaterial("Granite_1_4"));
            var loaded = StatueMaterials.LoadMaterial("Granite_1_3");
            Assert.Same(granite, loaded);
            Assert.Equal(new Color(0f, 0f, 0f, 1f), granite.GetColor("_EmissionColor"));
            // The emission is set to black on the shared resource, so copies taken later start
            // without the glow.
            Assert.Equal(new Color(0f, 0f, 0f, 1f), granite.Copy().GetColor("_EmissionColor"));
            Assert.Equal(new[] { "Materials/Statue/Granite_1_4", "Materials/Statue/Granite_1_3" }, asked);
        }
        finally { StatueMaterials.ResourceLookup = previous; }
    }
}

using ContentGen.Geometry;

internal static class Program
{
    static int Main(string[] args)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        if (args.Length > 0 && args[0] == "statues")
        {
            foreach (var st in Statues.All)
            {
                var mesh = Statues.Build(st);
                var ys = mesh.Vertices.Select(v => v.Y);
                Console.WriteLine($"{st.Identifier}: tris {mesh.Triangles.Length / 3} verts {mesh.Vertices.Length} y {ys.Min()}..{ys.Max()} x {mesh.Vertices.Min(v => v.X)}..{mesh.Vertices.Max(v => v.X)} z {mesh.Vertices.Min(v => v.Z)}..{mesh.Vertices.Max(v => v.Z)} {sw.ElapsedMilliseconds} ms");
            }
            return 0;
        }
        int n = args.Length > 0 ? int.Parse(args[0]) : 500;
        var block = Block.Generate("Test", n, 12345, log: Console.WriteLine);
        Console.WriteLine($"build {sw.ElapsedMilliseconds} ms");
        var bad = FaceLinks.Mismatches(block, out var spurious, out var missing);
        Console.WriteLine($"links: spurious {spurious} missing {missing} pieces {bad.Count} {sw.ElapsedMilliseconds} ms");
        double minAlt = double.MaxValue; double convex = 0;
        foreach (var p in block.Pieces)
            for (int t = 0; t < p.Triangles.Length; t += 3)
            {
                var a = Quality.ToD(p.Vertices[p.Triangles[t]]); var b = Quality.ToD(p.Vertices[p.Triangles[t + 1]]); var c = Quality.ToD(p.Vertices[p.Triangles[t + 2]]);
                minAlt = Math.Min(minAlt, Block.MinAltitude(a, b, c));
                var nn = D3.Cross(b - a, c - a).Normalized;
                foreach (var w in p.Vertices) convex = Math.Max(convex, D3.Dot(nn, Quality.ToD(w) - a));
            }
        Console.WriteLine($"convexity violation {convex:E2} faces/piece {block.Pieces.Average(p => p.FaceCount):F2} tris {block.Pieces.Sum(p => p.Triangles.Length / 3)} verts {block.Pieces.Sum(p => p.Vertices.Length)} minAlt {minAlt:E2}");
        return 0;
    }
}

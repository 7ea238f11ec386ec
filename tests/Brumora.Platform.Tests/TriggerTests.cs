/*
 * Checks when overlapping colliders call their trigger handlers, by placing boxes in a headless
 * scene, ticking it and comparing a log of the calls. Each test takes its host and log from one
 * helper, whose add delegate wires new probes to that log. An entry reads receiver<other, so one
 * contact leaves two entries.
 */
using System.Numerics;
using Brumora.Platform.Scene;

namespace Brumora.Platform.Tests;

public class TriggerTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it; add keeps writing to the same log for
    /// as long as the host ticks.
    /// </summary>
    private static (HeadlessHost Host, List<string> Log) Scene(out Func<string, Vector3, Probe> add)
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        add = (name, position) =>
        {
            var p = host.Add(name, position);
            p.gameObject.AddComponent(new Collider());
            p.OnTrigger = (self, other) => log.Add($"{self.gameObject.name}<{other.gameObject.name}");
            return p;
        };
        return (host, log);
    }

    [Fact]
    public void Contact_is_reported_to_both_sides_once_per_overlap_and_again_after_separation()
    {
        var (host, log) = Scene(out var add);
        using var _ = host;
        var bike = add("bike", new Vector3(0, 0, -10));
        add("coin", Vector3.Zero);

        host.Tick(3);
        Assert.Empty(log);

        // Centres 0.5 apart make the unit boxes overlap. Ten ticks in contact must still log one
        // pair, so a lasting overlap is not reported again.
        bike.transform.position = new Vector3(0.5f, 0, 0);
        host.Tick(10);
        Assert.Equal(["bike<coin", "coin<bike"], log);

        bike.transform.position = new Vector3(2, 0, 0);
        host.Tick(2);
        bike.transform.position = Vector3.Zero;
        host.Tick(3);
        Assert.Equal(["bike<coin", "coin<bike", "bike<coin", "coin<bike"], log);
    }

    [Fact]
    public void Any_two_colliders_meet_once_except_parts_of_one_body()
    {
        var (host, log) = Scene(out var add);
        using var _ = host;
        add("wall", new Vector3(10, 0, 0));
        add("sign", new Vector3(10.5f, 0, 0));
        var group = add("group", new Vector3(-10, 0, 0));
        foreach (var name in new[] { "left", "right" })
        {
            var part = group.gameObject.AddChild(name, new Vector3(name == "left" ? -0.2f : 0.2f, 0, 0));
            part.AddComponent(new Collider());
        }
        // Shares its x with the sign but lies 5 away in z, so overlap on one axis alone must not
        // count.
        add("far", new Vector3(10.5f, 0, 5));

        host.Tick(5);

        // The group's parts overlap each other and the group's own box, but they are one body.
        Assert.Equal(["wall<sign", "sign<wall"], log);
    }

    [Fact]
    public void Many_colliders_along_the_road_meet_only_their_neighbours()
    {
        var (host, log) = Scene(out var add);
        using var _ = host;
        // A row along z, each box 1 long and 0.9 apart from its neighbour's centre, created out of order.
        foreach (var i in new[] { 5, 0, 3, 1, 4, 2 }) add($"c{i}", new Vector3(0, 0, i * 0.9f));

        host.Tick();

        // The two sides of a contact are logged back to back, so every second entry stands for one
        // contact. Sorting the names inside each pair, then the pairs, removes any dependence on
        // creation order.
        var pairs = log.Where((_, k) => k % 2 == 0).Select(e => string.Join("-", e.Split('<').Order())).Order();
        Assert.Equal(["c0-c1", "c1-c2", "c2-c3", "c3-c4", "c4-c5"], pairs);
    }
}

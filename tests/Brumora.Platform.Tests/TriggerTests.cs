using System.Numerics;
using Brumora.Platform.Scene;

namespace Brumora.Platform.Tests;

public class TriggerTests
{
    private static (HeadlessHost Host, List<string> Log) Scene(out Func<string, Vector3, bool, Probe> add)
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        add = (name, position, body) =>
        {
            var p = host.Add(name, position);
            p.gameObject.AddComponent(new Collider { IsBody = body });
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
        var bike = add("bike", new Vector3(0, 0, -10), true);
        add("coin", Vector3.Zero, false);

        host.Tick(3);
        Assert.Empty(log);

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
    public void Only_pairs_with_a_body_report_and_two_bodies_meet_once()
    {
        var (host, log) = Scene(out var add);
        using var _ = host;
        add("wall", new Vector3(10, 0, 0), false);
        add("sign", new Vector3(10.5f, 0, 0), false);
        add("bike", new Vector3(-10, 0, 0), true);
        add("truck", new Vector3(-10.5f, 0, 0), true);

        host.Tick(5);

        Assert.Equal(["bike<truck", "truck<bike"], log);
    }
}

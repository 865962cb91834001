/*
 * Checks the wiring of the guard resource: its four path points, the body's components, the cone
 * and the effect markers. The guard tests reach these by child name or through the controller's
 * fields, so a renamed child or a lost reference fails here with a direct cause instead of
 * somewhere inside a patrol.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.guards;

[Collection("Static")]
public class GuardResourceTests
{
    [Fact]
    public void The_guard_resource_has_the_layout_the_loader_and_the_guard_rely_on()
    {
        var root = Resources.Load<SceneObject>(GameModel.patrolmanPath);
        Assert.Equal(4, root.Find("paths")!.Children.Count);

        var body = root.Find("prison_patrol")!;
        Assert.Equal("Collision", body.Layer);
        Assert.NotNull(body.GetComponent<Rigidbody>());
        var pc = body.GetComponent<PatrolmanController>()!;
        Assert.Same(body.GetComponent<CapsuleCollider>(), pc.capsuleCollider);
        Assert.Same(body.GetComponent<Animator>(), pc._animator);
        // Order matters as well as content: the route is built from this array in sequence, and
        // GuardScene moves the children by index.
        Assert.Equal(root.Find("paths")!.Children.Select(c => c.Transform), pc.paths);

        Assert.Same(body, pc.drawSector!.Parent);
        var cone = pc.drawSector.GetComponent<DrawSector>()!;
        Assert.NotNull(pc.drawSector.GetComponent<MeshFilter>());
        Assert.NotNull(pc.drawSector.GetComponent<MeshRenderer>());

        // Effects start hidden and are drawable markers.
        foreach (var (fx, kind) in new[]
                 {
                     (pc.effect!, EffectKind.DizzyStars), (pc.effectElect!, EffectKind.Sparks),
                     (pc.sleep!, EffectKind.Sleep), (cone.danager!, EffectKind.Alarm),
                 })
        {
            Assert.False(fx.ActiveSelf, fx.Name);
            Assert.Equal(kind, fx.GetComponent<ParticleEffect>()!.kind);
            Assert.NotNull(fx.GetComponent<MeshRenderer>());
        }
        // The alarm hangs off the root so that it does not turn with the body.
        Assert.Same(root, cone.danager!.Parent);
    }
}

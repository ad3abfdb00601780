using GameShell.Engine.Animation;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Tests.UI;
using Vector4 = System.Numerics.Vector4;

namespace GameShell.Engine.Tests.Animation;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly UiFixture _ui = new(100, 100, pixelScale: true);
    private readonly ParticleSystem _system;
    private readonly ParticleSystemRenderer _renderer;

    public ParticleSystemTests()
    {
        var o = UiFixture.Rect("sparks", _ui.Root, 50, 50, 0, 0);
        o.SetActive(false);
        _system = o.AddComponent<ParticleSystem>();
        _renderer = o.AddComponent<ParticleSystemRenderer>();
        _renderer.SharedMaterial = new Material("particles");
        (_system.Duration, _system.Loop, _system.EmissionRate, _system.Burst) = (1f, false, 10f, 5);
        (_system.StartLifetime, _system.StartSpeed, _system.StartSize) = (0.6f, 20f, 4f);
        o.SetActive(true); // plays on awake
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void EmitsABurstThenAtItsRateAndDiesOutAfterItsDuration()
    {
        Assert.Equal((true, 5), (_system.IsPlaying, _system.ParticleCount));
        _ui.Host.Step(0.3f);
        Assert.Equal(8, _system.ParticleCount);
        _ui.Host.Step(0.3f); // the burst dies at 0.6 s
        Assert.Equal(6, _system.ParticleCount);
        _ui.Host.Step(2, 0.3f); // the duration ends at 1 s
        Assert.False(_system.IsEmitting);
        Assert.True(_system.IsAlive);
        _ui.Host.Step(2, 0.3f);
        Assert.False(_system.IsAlive);
        Assert.Equal(0, _system.ParticleCount);
    }

    [Fact]
    public void ALoopingSystemStartsEachPassWithABurst()
    {
        _system.Stop(clear: true);
        (_system.Loop, _system.EmissionRate, _system.StartLifetime) = (true, 0f, 10f);
        _system.Play();
        _ui.Host.Step(4, 0.3f);
        Assert.Equal((true, 10), (_system.IsPlaying, _system.ParticleCount));
    }

    [Fact]
    public void TheRendererDrawsEachParticleAsAQuadOfItsMaterial()
    {
        _ui.Host.Step(0.3f);
        Assert.Equal(8 * 4, _renderer.Mesh.VertexCount);
        var shot = _ui.Host.Capture(0.01f);
        int lit = 0;
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
                if (shot.GetPixel(x, y).r > 40) lit++;
        Assert.InRange(lit, 8, 8 * 16);
    }

    [Fact]
    public void AClipRectangleOnItsOwnMaterialHidesTheParticlesOutsideIt()
    {
        var own = _renderer.Material!;
        own.SetVector(ParticleSystemRenderer.ClipRectProperty, new Vector4(0, 0, 10, 10));
        own.SetFloat(ParticleSystemRenderer.UseClipRectProperty, 1f);
        _ui.Host.Step(0.3f);
        Assert.Equal(0, _renderer.Mesh.VertexCount);
        Assert.Equal(0f, _renderer.SharedMaterial!.GetFloat(ParticleSystemRenderer.UseClipRectProperty));
    }

    [Fact]
    public void ARunIsTheSameEveryTime()
    {
        _ui.Host.Step(0.3f);
        var first = Enumerable.Range(0, _renderer.Mesh.VertexCount).Select(i => _renderer.Mesh.GetVertex(i).Position).ToArray();
        _system.Stop(clear: true);
        _system.Play();
        _ui.Host.Step(0.3f);
        var again = Enumerable.Range(0, first.Length).Select(i => _renderer.Mesh.GetVertex(i).Position).ToArray();
        Assert.Equal(first, again);
    }
}

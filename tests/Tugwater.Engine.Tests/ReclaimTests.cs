using System.Runtime.CompilerServices;
using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

/// <summary>Destroyed objects are let go: a headless run of many levels must not keep every dead scene.</summary>
public class ReclaimTests
{
    sealed class Listener : Behaviour
    {
        [NoCopy] public GameEvent Raised = new();
        protected override void Start() => Raised.AddListener(OnRaised);
        void OnRaised() { }
    }

    [Fact]
    public void An_object_with_a_renderer_a_particle_emitter_a_text_and_an_event_listening_on_itself_is_collected_once_destroyed()
    {
        var host = new HeadlessHost();
        var gone = MakeAndDestroy(host);
        host.Step(); // no drawing in a headless run: the frame loop alone must forget it

        for (int i = 0; i < 3 && gone.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference MakeAndDestroy(HeadlessHost host)
    {
        var go = new GameObject("Doomed");
        go.AddComponent<MeshRenderer>();
        go.AddComponent<ParticleEmitter>();
        go.AddComponent<TextMesh>();
        go.AddComponent<Listener>();
        host.Step();
        Assert.Equal(1, go.GetComponent<Listener>()!.Raised.ListenerCount);
        EngineObject.Destroy(go);
        return new WeakReference(go);
    }
}

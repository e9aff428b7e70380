using System.Collections;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.Tests.Game;

/// <summary>A small scene played the way the game's scenes are: build, step, animate, reload.</summary>
public class SceneSessionTests
{
    private sealed class Conductor : SceneSingleton<Conductor>
    {
        public int frames;
        protected override void Update() => frames++;
    }

    private sealed class Dancer : Component
    {
        public readonly List<string> Story = new();

        protected override void Start() => StartSequence(Dance());

        private IEnumerator Dance()
        {
            Story.Add("start");
            yield return Wait.Seconds(0.5f);
            Story.Add($"waited {Time.Time:0.0}");
            var seq = Runtime.Tweens.Sequence()
                .Append(Transform.TweenMoveX(10f, 1f).SetEase(Ease.Linear))
                .Join(Transform.TweenScale(2f, 0.5f))
                .AppendCallback(() => Story.Add($"moved {Transform.Position.X:0.0}"))
                .AppendInterval(0.25f);
            seq.SetOwner(this);
            yield return seq.WaitForCompletion();
            Story.Add($"danced {Time.Time:0.00}");
        }
    }

    [Fact]
    public void A_scene_steps_runs_its_sequences_and_tweens_and_its_kept_manager_survives_a_reload()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var dancers = new List<Dancer>();
        host.Runtime.Scenes.Register("Stage", _ =>
        {
            new SceneObject("Conductor").AddComponent<Conductor>();
            dancers.Add(new SceneObject("Dancer").AddComponent<Dancer>());
        });
        host.Runtime.Scenes.LoadSceneImmediate("Stage");
        var conductor = Conductor.Instance;

        Assert.True(host.StepUntil(() => dancers[0].Story.Count == 4, timeoutSeconds: 5));
        // Started at 0.52 s, the 1.25 s timeline ends in the tween step of the frame at 1.77 s;
        // sequences run before tweens, so the wait ends one frame later.
        Assert.Equal(["start", "waited 0.5", "moved 10.0", "danced 1.78"], dancers[0].Story);
        Assert.Equal(new Vector3(2), dancers[0].Transform.LocalScale);

        using var log = Log.Capture();
        var framesBefore = conductor.frames;
        host.Runtime.Scenes.LoadScene("Stage");
        host.Step(40);

        Assert.True(dancers[0].SceneObject.IsDestroyed);
        Assert.Equal(2, dancers.Count);
        Assert.Equal(2, dancers[1].Story.Count); // the fresh dancer is half a second into its own dance
        Assert.Same(conductor, Conductor.Instance);
        Assert.False(conductor.SceneObject.IsDestroyed);
        Assert.Equal(framesBefore + 40, conductor.frames);
        Assert.True(log.Contains("Duplicate Singleton: Destroy Conductor"));
    }
}

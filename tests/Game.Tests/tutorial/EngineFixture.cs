using Burgmark.Game.Tests.Kernel;

namespace Burgmark.Game.Tests.Tutorial;

/// <summary>A step kind of the tests: it records what happens to it and does what its fields say.</summary>
internal sealed class FakeStep : StepModel
{
    public List<string> Journal { get; set; } = new();

    /// <summary>Demands after the base ones, asked for anew at every pass.</summary>
    public Func<IEnumerable<TutorialDemand>>? Demands { get; set; }

    public int StartsToFail { get; set; }

    public bool FailsAlways { get; set; }

    public bool EndsAtOnce { get; set; }

    public int DemandPasses { get; private set; }

    public override List<TutorialDemand> GetDemands()
    {
        DemandPasses++;
        var list = base.GetDemands();
        if (Demands is { } more)
        {
            list.AddRange(more());
        }

        return list;
    }
}

internal sealed class FakeController : StepController
{
    public override void StartStep(StepModel stepModel)
    {
        var step = (FakeStep)stepModel;
        if (step.FailsAlways || step.StartsToFail-- > 0)
        {
            step.Journal.Add("fail " + step.Name);
            throw new InvalidOperationException("the fake step " + step.Name + " refuses to start");
        }

        step.Journal.Add("start " + step.Name);
        if (step.EndsAtOnce)
        {
            EndStep();
        }
    }

    public override void Dispose() => ((FakeStep)baseModel!).Journal.Add("dispose " + baseModel!.Name);
}

/// <summary>
/// A bare scene with a tutorial model holding fake steps named S0, S1 … and the engine driving them, with the saved
/// progress, the name migration and the reward payment as the test sets them.
/// </summary>
internal sealed class EngineFixture : IDisposable
{
    public EngineFixture(int count, Action<int, FakeStep>? configure = null, TutorialData? saved = null, Func<string, string>? rename = null, Func<TutorialDemand, StepModel?>? dynamic = null)
    {
        Host = TestHosts.Create();
        Host.Runtime.MakeCurrent();
        Host.LoadScene(() =>
        {
            var root = new SceneObject("TutorialModel");
            Model = root.AddComponent<TutorialModel>();
            for (var i = 0; i < count; i++)
            {
                var step = new SceneObject("S" + i, root.Transform).AddComponent<FakeStep>();
                step.Journal = Journal;
                configure?.Invoke(i, step);
            }

            var host = new SceneObject(nameof(TutorialController));
            Engine = host.AddComponent<TutorialController>();
            Engine.model = Model;
            Engine.Kinds = new StepKindTable([new StepKind("Fake", static () => new FakeStep(), static () => new FakeController())], dynamic);
            Engine.IsFirstRun = () => saved is null;
            Engine.SavedProgress = () => saved ?? new TutorialData();
            Engine.ResolveStepName = rename ?? (static n => n);
            Engine.PayReward = (cashes, done) =>
            {
                Journal.Add("reward " + string.Join(",", cashes.Select(c => c.amount + " " + c.currency)));
                done();
            };
        });
        Events.TutorialStepCompleted.Subscribe(r => Journal.Add($"completed {r.ID} {r.Name}"));
    }

    public HeadlessHost Host { get; }

    public List<string> Journal { get; } = new();

    public TutorialModel Model { get; private set; } = null!;

    public TutorialController Engine { get; private set; } = null!;

    public FakeStep Step(int i) => (FakeStep)Model.Steps[i];

    public FakeStep StepNamed(string name) => Model.SceneObject.Walk(includeInactive: true).Select(o => o.GetComponent<FakeStep>()).First(s => s is not null && s.Name == name)!;

    /// <summary>Ends the running step as its controller would on success.</summary>
    public void EndRunning()
    {
        Host.Runtime.MakeCurrent();
        Engine.RunningController!.EndStep();
    }

    public void Dispose()
    {
        Host.Runtime.MakeCurrent();
        Host.Dispose();
    }
}

using System.Collections;
using Lunora.Platform.Runtime;

namespace Lunora.App.Education;

/// <summary>Plays an inhaler model on the frame clock while it is shown; hidden, it keeps its place.</summary>
public sealed class InhalerAnimator : Behaviour
{
    public InhalerAnimator(InhalerModel model) : base("Animator:" + model.Name)
    {
        Model = model;
        Host = model;
    }

    public InhalerModel Model { get; }

    protected override void OnEnable() => StartRoutine(Play());

    private IEnumerator Play()
    {
        while (true)
        {
            yield return null;
            Model.Advance(Clock.DeltaSeconds);
        }
    }
}

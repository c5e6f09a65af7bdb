using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>
/// The wave indicator: one picture per wave, each showing a wave not yet reached, the
/// wave under way, or a wave reached. The wave sequencer keeps it in step.
/// </summary>
public sealed class Stages : Behaviour
{
    public const int NotReached = 0;
    public const int UnderWay = 1;
    public const int Done = 2;

    /// <summary>The indicator's root, shown or hidden as a whole.</summary>
    public SceneObject? obj;

    /// <summary>One picture per wave, in wave order; at least as many as the longest level has waves.</summary>
    public List<Image> _stages = new();

    /// <summary>Not reached, under way, done.</summary>
    public Sprite?[] stateSprite = new Sprite?[3];

    /// <summary>Every picture back to not reached, and hidden.</summary>
    public void ResetStages()
    {
        foreach (var stage in _stages)
        {
            stage.Sprite = stateSprite[NotReached];
            stage.SceneObject.SetActive(false);
        }
    }

    /// <summary>Shows one picture per wave; a level of a single wave shows no indicator at all.</summary>
    public void ActiveNumStage(int num)
    {
        if (num == 1)
        {
            this.Require(obj, nameof(obj)).SetActive(false);
            _stages[0].SceneObject.SetActive(true);
            return;
        }
        this.Require(obj, nameof(obj)).SetActive(true);
        for (int i = 0; i < num; i++) _stages[i].SceneObject.SetActive(true);
    }

    /// <summary>Marks wave <paramref name="count"/> as under way; an index past the pictures is ignored.</summary>
    public void SetCurrentStage(int count)
    {
        if (count < _stages.Count) _stages[count].Sprite = stateSprite[UnderWay];
    }

    /// <summary>Marks the first <paramref name="count"/> waves as done.</summary>
    public void FillingStage(int count)
    {
        for (int i = 0; i < count; i++) _stages[i].Sprite = stateSprite[Done];
    }
}

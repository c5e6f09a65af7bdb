using Gunwright.Engine.Scenes;

namespace Gunwright.Game.UI;

/// <summary>The three upgrades, as a control names the one it stands for.</summary>
public enum TypeUpdate
{
    Hp = 0,
    Speed = 1,
    Money = 2,
}

/// <summary>Marks a control with the upgrade it stands for; it does nothing by itself.</summary>
public sealed class BtnUpdateUI : Behaviour
{
    public TypeUpdate _typeUpdate;
}

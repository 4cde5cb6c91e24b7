namespace Crossblast.Game.Input;

/// <summary>An on-screen button that presses and releases the virtual button <see cref="keyName"/>.</summary>
public sealed class MobileInputButton : MobileInputComponent
{
    public string keyName = "Fire1";

    public override void OnPointerDown(int pointerId) => VirtualInput.SetButtonDown(keyName);

    public override void OnPointerUp(int pointerId) => VirtualInput.SetButtonUp(keyName);
}

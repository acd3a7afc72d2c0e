/// <summary>The pause window of a race; its buttons are wired by <see cref="InGameMenu"/>.</summary>
public sealed class PauseWindow : WindowWithShowHideAnimators;

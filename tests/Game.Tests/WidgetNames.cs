// The battle code's names for the toolkit's widgets, as the game uses them.
global using WdgLabel = Hexmarch.Platform.Widgets.Label;
global using WdgSprite = Hexmarch.Platform.Widgets.Sprite;
global using WdgBar = Hexmarch.Platform.Widgets.ProgressBar;
global using WdgToggle = Hexmarch.Platform.Widgets.Toggle;
global using WdgTween = Hexmarch.Platform.Widgets.Tween;

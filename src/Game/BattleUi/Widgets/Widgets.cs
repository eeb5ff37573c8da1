// The battle code's names for the toolkit's widgets: a text label, a sprite by name, a bar or slider
// with a value from 0 to 1, a tick box, and a tween played forward (show) or in reverse (hide).
global using WdgLabel = Hexmarch.Platform.Widgets.Label;
global using WdgSprite = Hexmarch.Platform.Widgets.Sprite;
global using WdgBar = Hexmarch.Platform.Widgets.ProgressBar;
global using WdgToggle = Hexmarch.Platform.Widgets.Toggle;
global using WdgTween = Hexmarch.Platform.Widgets.Tween;

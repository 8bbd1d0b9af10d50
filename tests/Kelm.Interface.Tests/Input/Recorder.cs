using System.Numerics;
using System.Globalization;

namespace Kelm.Interface.Tests.Input;

/// <summary>A control that writes every input hook it receives into a shared log.</summary>
public sealed class Recorder : Control
{
    public List<string>? Log;
    public bool Scrollable;
    /// <summary>A hook (by name) that throws after it is logged.</summary>
    public string? Throws;
    /// <summary>Runs after each hook is logged, with the hook's name and arguments.</summary>
    public Action<string>? After;

    void Add(string what)
    {
        Log?.Add(Name + "." + what);
        After?.Invoke(what);
        if (Throws is not null && what.StartsWith(Throws, StringComparison.Ordinal)) throw new InvalidOperationException(Name + "." + what);
    }
    static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.#},{v.Y:0.#})");

    public override void OnBegin(Vector2 pos) => Add("OnBegin" + P(pos));
    public override void OnEnd() => Add("OnEnd");
    public override void OnClick(Vector2 pos) => Add("OnClick" + P(pos));
    public override void OnMove(Vector2 pos, Vector2 deltaPos) => Add("OnMove" + P(deltaPos));
    public override void OnMoveRight(Vector2 pos, Vector2 deltaPos) => Add("OnMoveRight" + P(deltaPos));
    public override void OnMove2(Vector2[] pos, Vector2[] deltaPos) => Add("OnMove2" + P(deltaPos[0]) + P(deltaPos[1]));
    public override void OnSlide(Vector2 pos, Vector2 deltaPos, float deltaTime) => Add("OnSlide" + P(deltaPos));
    public override void OnSlide2(Vector2[] pos, Vector2[] speed) => Add("OnSlide2");
    public override void On3DTouch(Vector2 pos, float pressure, float maxPressure) =>
        Add(string.Create(CultureInfo.InvariantCulture, $"On3DTouch({pressure:0.##}/{maxPressure:0.##})"));
    public override void OnLoseFocus() => Add("OnLoseFocus");
    public override bool IsScrollable() => Scrollable;
}

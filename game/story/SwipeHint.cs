using System.Numerics;
using Mirehaul.Game.Controls;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Story;

/// <summary>Puts a sliding hint pointer over a control: a copy of a template that swipes from one point to another.</summary>
internal static class SwipeHint
{
    /// <summary>
    /// Copies <paramref name="template"/> at the origin, points its slider from <paramref name="start"/> to
    /// <paramref name="end"/>, scales it (under the start point unless <paramref name="underStart"/> is false),
    /// hangs it beside the end point and puts it on the start point. Null, with one log line, when a piece is missing.
    /// </summary>
    public static SceneObject? Place(Component owner, SceneObject? template, SceneObject? start, SceneObject? end, Vector3 localScale, bool underStart = true)
    {
        var engine = owner.Engine;
        if (template == null || start == null || end == null)
        {
            engine.Log.Warning($"{owner.Object.Path}: {owner.GetType().Name} has no hint template, start or end; no hint is shown");
            return null;
        }
        // Points inside a panel switched on this frame are not laid out yet: lay the canvas out now, so
        // the hint starts where the point will be drawn.
        start.GetComponent<RectPlacement>()?.Refresh();
        var copy = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var slide = copy.GetComponent<ImlecKaydirici>();
        if (slide != null) (slide.StartPoint, slide.TargetPoint) = (start.Placement, end.Placement);
        else engine.Log.Warning($"{owner.Object.Path}: the hint '{template.Name}' has no ImlecKaydirici to slide it");
        if (underStart) copy.Placement.SetParent(start.Placement, keepWorld: true);
        copy.Placement.LocalScale = localScale;
        copy.Placement.SetParent(end.Placement.Parent, keepWorld: true);
        copy.Placement.Position = start.Placement.Position;
        // Templates wait switched off in the HUD; the copy is what the player sees.
        copy.SetActive(true);
        return copy;
    }
}

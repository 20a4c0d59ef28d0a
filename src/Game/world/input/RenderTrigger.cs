using Zorvik.Engine;

namespace Zorvik;

/// <summary>On a furniture placement preview: placeable while its trigger volume touches nothing but the floor.</summary>
public sealed class RenderTrigger : Component
{
    public bool isTriggeringWithAnyOtherLayer;

    /// <summary>The piece being carried is never in its own way.</summary>
    private static bool IsCarried(Collider other)
    {
        var carried = PlayerManager.Instance?.pickedObject;
        return carried != null && other.Transform.IsChildOf(carried.Transform);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (IsCarried(other)) return;
        var pm = PlayerManager.Instance;
        Logger.Log("Trigger With: " + other.Layer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (other.Layer != Layers.Floor)
        {
            isTriggeringWithAnyOtherLayer = true;
            if (pm != null) pm.isPlaceAbleRenderObject = false;
        }
        else if (!isTriggeringWithAnyOtherLayer && pm != null)
        {
            pm.isPlaceAbleRenderObject = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Layer != Layers.Floor && !IsCarried(other)) isTriggeringWithAnyOtherLayer = false;
    }
}

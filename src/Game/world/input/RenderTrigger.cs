using Zorvik.Engine;

namespace Zorvik;

/// <summary>On a furniture placement preview: placeable while its trigger volume touches nothing but the floor.</summary>
public sealed class RenderTrigger : Component
{
    public bool isTriggeringWithAnyOtherLayer;

    protected override void OnTriggerStay(Collider other)
    {
        var pm = PlayerManager.Instance;
        Runtime.Log.Info("Trigger With: " + other.Layer.ToString(System.Globalization.CultureInfo.InvariantCulture));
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
        if (other.Layer != Layers.Floor) isTriggeringWithAnyOtherLayer = false;
    }
}

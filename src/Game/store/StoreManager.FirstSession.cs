using Zorvik.Engine;

namespace Zorvik;

public sealed partial class StoreManager
{
    /// <summary>
    /// Hands a new player the starter box and starter shelf: copies of the hidden pieces in the
    /// scene, shown where those stand and counted as delivered. Runs once per save.
    /// </summary>
    public void InstantiateFirstObjectsAtFirstSession()
    {
        var save = SaveData.Instance;
        if (!save.isFirstSession) return;
        save.isFirstSession = false;
        GSF_SaveLoad.SaveProgress();

        var market = SuperMarketManager.Instance;
        if (boxFirst != null)
        {
            var box = Starter(boxFirst);
            market?.boxes_List.Add(box);
            market?.boxes_isActive_List.Add(true);
            save.isBox_Kinematic.Add(false);
        }
        if (furnitureFirst != null)
        {
            var piece = Starter(furnitureFirst);
            market?.furniture_isActive_List.Add(true);
            market?.all_furniture.Add(piece);
        }
    }

    private static GameObject Starter(GameObject template)
    {
        var t = template.Transform;
        var copy = GameObject.Instantiate(template, t.Position, t.Rotation, t.Parent);
        copy.SetActive(true);
        var item = copy.GetComponent<Item>();
        if (item != null) item.isActive = true;
        return copy;
    }
}

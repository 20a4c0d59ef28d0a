namespace Zorvik;

// Cash, energy, look sensitivity and the store name live in the save record; the HUD writes them through.
public sealed partial class UIManager
{
    partial void LoadResourcesFromSave()
    {
        var save = SaveData.Instance;
        balanceNum = save.TotalCash;
        energyNum = save.TotalEnergy;
    }

    partial void WriteCashToSave()
    {
        SaveData.Instance.TotalCash = balanceNum;
        GSF_SaveLoad.SaveProgress();
    }

    partial void WriteEnergyToSave()
    {
        SaveData.Instance.TotalEnergy = energyNum;
        GSF_SaveLoad.SaveProgress();
    }

    partial void SaveGameFile() => GSF_SaveLoad.SaveProgress();

    partial void ReadSensitivityFromSave(ref float value) => value = SaveData.Instance.sensitivityValue;

    // Saved with the file when the settings close, not at every step of a drag.
    partial void WriteSensitivityToSave(float value) => SaveData.Instance.sensitivityValue = value;

    partial void WriteStoreNameToSave(string name)
    {
        SaveData.Instance.storeName = name;
        GSF_SaveLoad.SaveProgress();
    }

    partial void SpawnStarterObjectsOnFirstSession()
    {
        if (SaveData.Instance.isFirstSession) StoreManager.Instance?.InstantiateFirstObjectsAtFirstSession();
    }
}

// The game manager carries the two switches too; the HUD keeps them in step with the settings.
public sealed partial class UIManager
{
    partial void MirrorSwitchesToGameManager()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.isSoundOn = isSoundOn;
        gm.isMusicOn = isMusicOn;
    }
}

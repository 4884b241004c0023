using System.Text;
using Engine.Entities;
using Engine.Scene;
using Engine.UI;
using MyCode.Components;

namespace MyCode;

/// <summary>
/// A development panel with the entity data of the island under the last map raycast: its camp, production
/// counter, resource, idle drones and the battle groups at it. The panel shows only while an island is hit.
/// </summary>
public sealed class DebugUI : SingleInstanceAwakeBehaviour<DebugUI>
{
    /// <summary>The panel, resized to its text.</summary>
    public RectTransform? Panel;

    public Label? Text;

    private readonly StringBuilder _sb = new();
    private char[] _chars = [];

    protected override void Update()
    {
        var e = IslandController.Instance?.CurRaycastEntity ?? Entity.Null;
        if (Panel is not null && Panel.sceneObject.activeSelf == e.IsNull)
            ShowIslandInfo(e);
        if (!e.IsNull)
            UpdateIslandInfo(e);
    }

    /// <summary>The panel is active exactly while <paramref name="islandEntity"/> is set.</summary>
    public void ShowIslandInfo(Entity islandEntity) => Panel?.sceneObject.SetActive(!islandEntity.IsNull);

    /// <summary>Rebuilds the text for <paramref name="islandEntity"/>.</summary>
    public void UpdateIslandInfo(Entity islandEntity)
    {
        if (Text is null || World.Default is not { IsCreated: true } world)
            return;
        var em = world.EntityManager;
        var sb = _sb.Clear();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        sb.Append(islandEntity.ToString()).Append('\n');
        sb.Append(inv, $"\tCamp : {em.GetComponent<Camp>(islandEntity).Id}\n");
        sb.Append(inv, $"\tGenerated Drone Count : {em.GetComponent<Island>(islandEntity).GeneratedDroneCount}\n");
        if (em.HasComponent<IslandResource>(islandEntity))
            sb.Append(inv, $"\tResource : {em.GetComponent<IslandResource>(islandEntity).ResLeft}\n");
        foreach (var idle in em.GetBuffer<IdleIslandDrones>(islandEntity))
            sb.Append(inv, $"\tdrone {idle.DroneID} : {idle.Drones?.Length ?? 0}\n");
        foreach (var g in em.GetBuffer<IslandDroneGroups>(islandEntity))
        {
            var ge = g.GroupEntity;
            if (em.Exists(ge) && em.HasComponent<Camp>(ge))
            {
                var group = em.GetComponent<DroneGroup>(ge);
                sb.Append(ge.ToString()).Append('\n');
                sb.Append(inv, $"\tType : {group.Type}\n");
                sb.Append(inv, $"\tCamp : {em.GetComponent<Camp>(ge).Id}\n");
                sb.Append(inv, $"\tDrone ID : {group.DroneId}\n");
                sb.Append(inv, $"\tDrone count : {em.GetBuffer<DroneGroupDrones>(ge).Length}\n");
            }
            else
            {
                sb.Append(inv, $"DroneGroup({ge.Index}, {ge.Version}) already destroyed\n");
            }
        }
        if (_chars.Length < sb.Length)
            _chars = new char[Math.Max(sb.Length, 2 * _chars.Length)];
        sb.CopyTo(0, _chars, sb.Length);
        Text.SetText(_chars.AsSpan(0, sb.Length));
        if (Panel is not null)
            Panel.sizeDelta = new Engine.Mathematics.float2(Panel.sizeDelta.x, Text.preferredHeight);
    }
}

/*
 * Ties scene objects to what a tap on them does, through a list of records matched by object
 * reference. Each frame a ray is cast through the pointer, and the record of the object hit
 * decides between opening an address and toggling a group. LoadContentManager fills and clears the
 * same list through Instance.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Links;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.App.contents;

/// <summary>
/// Link records: a tap on a registered object opens its address with the link opener, or shows and hides a
/// group of objects.
/// </summary>
public sealed class LinkToUrl : Component
{
    public enum LinkType
    {
        Link = 0,
        Pulsante = 1,
    }

    /// <summary>One record: the object whose tap triggers it and what the tap does.</summary>
    public sealed class LinkObject
    {
        public LinkType Type;
        public SceneObject? obj;
        public string Url = "";
        public bool Active;
        public List<SceneObject?> GroupObjects = [];
        public string Versioning = "";
    }

    public List<LinkObject> Objects = [];

    public static LinkToUrl? Instance => Singleton.Of<LinkToUrl>();

    protected override void OnCreate() => Singleton.Make(this);

    protected override void OnStart()
    {
        // Brings each group into line with its record's Active flag; a record added after this
        // shows its state only once tapped.
        foreach (var record in Objects.Where(o => o.Type == LinkType.Pulsante)) ShowGroup(record);
    }

    protected override void OnUpdate()
    {
        if (Camera.Main is not { } camera) return;
        var pointer = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        if (Physics.Raycast(camera.ScreenPointToRay(pointer)) is not { } hit) return;
        // The first match wins, so a second record for the same object would never be reached.
        var record = Objects.FirstOrDefault(o => ReferenceEquals(o.obj, hit.Object));
        // Began lasts one frame per touch; without this check a held finger would flip the group
        // every frame.
        if (record == null || Input.TouchCount == 0 || Input.GetTouch(0).Phase != TouchPhase.Began) return;
        if (record.Type == LinkType.Pulsante)
        {
            record.Active = !record.Active;
            ShowGroup(record);
        }
        else
        {
            LinkOpener.Open(record.Url);
        }
    }

    static void ShowGroup(LinkObject record)
    {
        // AddNewObjectToGroup appends empty slots, so null entries are skipped.
        foreach (var o in record.GroupObjects) o?.SetActive(record.Active);
    }

    public void AddItem() => Objects.Add(new LinkObject { Type = LinkType.Link });

    public void RemoveItem(LinkObject record) => Objects.Remove(record);

    public void AddNewObjectToGroup(List<SceneObject?> group) => group.Add(null);

    public void RemoveObjectToGroup(List<SceneObject?> group, int index) => group.RemoveAt(index);
}

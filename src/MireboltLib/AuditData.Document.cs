using System.Text.Json;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.UI;
using MireboltLib.Audit;

namespace MireboltLib;

/// <summary>The in-memory checklists: plain data, built once from the server's answer and then only read.</summary>
public static partial class AuditData
{
    /// <summary>One checklist: its body, the marker images that open it, and whether the user has sent it.</summary>
    public sealed class Document
    {
        public int id;
        public string title = "";
        public List<Item> items = [];
        public List<string> markers = [];
        public bool done;

        /// <summary>Reads the nested body; fails when the body or the marker list is missing or malformed.</summary>
        public static Document FromResponseScheda(ResponseAuditScheda s)
        {
            var title = s.Title ?? "";
            var content = s.Content ?? throw new JsonException($"The checklist \"{title}\" has no \"content\".");
            var markers = s.Markers ?? throw new JsonException($"The checklist \"{title}\" has no \"markers\" list.");
            var body = WireJson.ReadLenient<List<ResponseItem>>(content);
            var document = new Document { id = WireIds.Narrow(s.Id), title = title, markers = [.. markers], done = s.Done };
            foreach (var element in body)
                if (Item.FromResponse(element) is { } item) document.items.Add(item);
            return document;
        }
    }
}

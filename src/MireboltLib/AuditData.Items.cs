using System.Text.Json;
using MireboltLib.Audit;

namespace MireboltLib;

public static partial class AuditData
{
    /// <summary>An element of a checklist body; its kind is its class.</summary>
    public abstract class Item
    {
        public readonly string text;

        protected Item(string text) => this.text = text;

        /// <summary>The item of a body element, or null for a kind this model does not know.</summary>
        public static Item? FromResponse(ResponseItem? r)
        {
            if (r == null) return null;
            var text = r.Text ?? "";
            switch (r.Type)
            {
                case "Note":
                    return new Note(text);
                case "Risposta":
                    return new Answer(text);
                case "Domanda":
                    var items = r.Items ?? throw new JsonException($"The question \"{text}\" has no \"Items\" member.");
                    var question = new Question(text, r.Optional);
                    foreach (var child in items)
                        if (FromResponse(child) is Answer answer) question.answers.Add(answer);
                    return question;
                default:
                    return null;
            }
        }
    }

    /// <summary>A read-only remark.</summary>
    public sealed class Note(string text) : Item(text);

    /// <summary>One choice of a question.</summary>
    public sealed class Answer(string text) : Item(text);

    /// <summary>A single-choice question; its answers in display order. An optional one may be sent unanswered.</summary>
    public sealed class Question(string text, bool optional = false) : Item(text)
    {
        public readonly List<Answer> answers = [];
        public readonly bool optional = optional;
    }
}

namespace Mirebolt.App.quiz;

/// <summary>The quiz file: a title, a question count and the question pool.</summary>
public sealed class QuizDataModel
{
    public string Titolo = "";
    public int NumDomande;
    public List<DomandaModel> Risposte = [];
}

/// <summary>One question with its answers in display order.</summary>
public sealed class DomandaModel
{
    public string Domanda = "";
    public List<RispostaModel> lstRisposte = [];

    /// <summary>
    /// The same question, also when it comes from another reading of the file: every opening reads the file
    /// again, and a game list must never hold one question twice.
    /// </summary>
    public bool SameAs(DomandaModel other) =>
        ReferenceEquals(this, other)
        || Domanda == other.Domanda
        && lstRisposte.Count == other.lstRisposte.Count
        && lstRisposte.Zip(other.lstRisposte).All(p => p.First.Risposta == p.Second.Risposta && p.First.Corretta == p.Second.Corretta);
}

/// <summary>One answer; any number of a question's answers may be right.</summary>
public sealed class RispostaModel
{
    public string Risposta = "";
    public bool Corretta;
}

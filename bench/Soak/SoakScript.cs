namespace Mirebolt.Bench.Soak;

/// <summary>
/// The automation script of the soak: the contents road (tracking, a video and its switch, models, a picture),
/// then the reserved catalogue with its like, then back to the list; over and over, far more rounds than fit. The
/// sign-in happens once, before the rounds: the session then holds.
/// </summary>
static class SoakScript
{
    const string Start = """
        wait-log "Risposta http://127.0.0.1:5000/api/configuration" 120
        wait 0.5
        press "Area Riservata"
        wait 1
        type LoginEmail "utente@demo.mirebolt.test"
        type LoginPassword "Utente-Demo-2025"
        press LoginButton
        wait-log "Risposta api/login" 30
        wait-log "Chiamando: api/contenuti" 60
        wait 2
        press BackButton
        wait 1
        """;

    const string Round = """
        press "Catalogo Demo"
        wait-log "Chiamando: api/contenuti" 60
        wait-log "Risposta|\"Contents\"" 30
        wait 1
        page-out benvenuto
        wait 1
        page-in benvenuto
        wait-log "target found: benvenuto" 30
        wait 2
        tap benvenuto "PulsanteVideo 1"
        wait-log "Video cambiato" 20
        page-out benvenuto
        page-in modelli
        wait-log "target found: modelli" 30
        wait 2
        page-out modelli
        page-in prodotto
        wait-log "target found: prodotto" 30
        wait 1
        page-out prodotto
        press BackButton
        wait 1
        press "Area Riservata"
        wait-log "Chiamando: api/contenuti" 60
        wait 2
        page-in manuale
        wait-log "Like trovato: (0|1)" 30
        wait 0.5
        press LikeButton
        wait-log "Chiamando: api/statistics/like" 20
        wait 0.5
        page-out manuale
        press BackButton
        wait 1
        """;

    public static string Text(int rounds) => Start + "\n" + string.Concat(Enumerable.Repeat(Round + "\n", rounds));
}

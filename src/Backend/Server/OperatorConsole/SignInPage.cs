/*
 * Builds the operator sign-in page as markup: an optional error notice, then a form that posts the
 * key to the console's sign-in route, then a hint on where keys come from.
 */
namespace Cratefall.Backend.Server.OperatorConsole;

internal static class SignInPage
{
    public static Markup Body(string next, string? problem)
    {
        var html = new HtmlBuilder();
        if (problem is not null)
        {
            html.Add(ConsoleLayout.Notice("error", problem));
        }

        // The hidden field sends next back along with the key, so the post still carries it.
        html.Add($"<form class=\"sign-in\" method=\"post\" action=\"{ConsoleLayout.Root}/sign-in\"><input type=\"hidden\" name=\"next\" value=\"{next}\"><label for=\"key\">Operator key</label><input id=\"key\" name=\"key\" type=\"password\" autocomplete=\"current-password\" spellcheck=\"false\" required autofocus><button type=\"submit\">Sign in</button></form>");
        html.Add($"<p class=\"hint\">The backend prints the first operator key once, when it first starts on its data folder. To make a new key (the old one stops working at once), run the backend's <code>operator-key rotate</code> command on the same data folder.</p>");
        return html.ToMarkup();
    }
}

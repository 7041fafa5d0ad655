// Console pages work without this script; it only keeps the live page fresh.
(function () {
  "use strict";
  var live = document.getElementById("live");
  // Pages without a live region stop here, so the code below can rely on the pause button and the
  // status text that go with it.
  if (!live) { return; }
  // A missing, zero or non-numeric attribute falls back to 3 seconds.
  var seconds = Number(live.getAttribute("data-refresh")) || 3;
  var paused = false;
  var pause = document.getElementById("pause");
  var updated = document.getElementById("updated");
  pause.addEventListener("click", function () {
    paused = !paused;
    pause.setAttribute("aria-pressed", String(paused));
    pause.textContent = paused ? "Resume updates" : "Pause updates";
    updated.textContent = paused ? "Updates paused." : "Updates every " + seconds + " s.";
  });
  function stamp() {
    var now = new Date();
    return now.toISOString().slice(11, 19) + " UTC";
  }
  function refresh() {
    // The timer keeps running while paused or hidden, so updates resume at the next tick.
    if (paused || document.hidden) { return; }
    fetch(location.pathname + "?part=live", { credentials: "same-origin", headers: { "Accept": "text/html" } })
      .then(function (response) {
        // The null tells the next step to leave the page alone during the reload.
        if (response.status === 401) { location.reload(); return null; }
        // fetch does not reject on an HTTP error status, so this throw leads to the retry message.
        if (!response.ok) { throw new Error(String(response.status)); }
        return response.text();
      })
      .then(function (html) {
        if (html === null) { return; }
        live.innerHTML = html;
        updated.textContent = "Updated " + stamp() + "; every " + seconds + " s.";
      })
      .catch(function () { updated.textContent = "The backend did not answer at " + stamp() + "; trying again."; });
  }
  setInterval(refresh, seconds * 1000);
})();

// The phone page of a room: join with a name, then follow the table on a server-sent event stream read with fetch (so
// the phone's token travels in a header, never in an address), fling the card by swiping it, and send the other
// actions as POSTs. Every text comes from the page's data-text attribute; nothing the server sends is ever parsed as
// HTML (textContent only).
"use strict";

// Everything the phone knows lives in the variables of this closure. An identity, stored by this
// tab or returned by the join request, starts the stream loop; each "state" event replaces the
// view, and the page is redrawn from it. Buttons and swipes send the number of the card then on
// show and leave the view alone, so the table changes when the next state arrives. Leaving the
// room for good goes through one function, which raises a flag the stream loop checks before it
// reconnects.
(function () {
  const body = document.body;
  if (!body || !body.dataset.code) return;
  const code = body.dataset.code;
  const text = JSON.parse(body.dataset.text || "{}");
  const base = "/v1/rooms/" + encodeURIComponent(code);
  // The room code is part of the key, so one tab can hold identities for several rooms without
  // sending one room's token to another.
  const storageKey = "flingdeck-phone-" + code;
  const $ = (id) => document.getElementById(id);
  // A missing key shows as the key itself. Split and join replace every "{name}" and insert the
  // name literally, where a string replace would interpret sequences such as "$&" inside it.
  const t = (key, name) => (text[key] || key).split("{name}").join(name === undefined ? "" : name);

  let me = null; // { phoneId, phoneToken, name }
  let view = null; // the last PhoneView
  // Goes from false to true once and never back.
  let ended = false;
  let streamAbort = null;

  // Session storage survives a reload of the tab, so a reload resumes without joining again. A
  // value that can't be read or parsed falls back to the join form.
  try { me = JSON.parse(sessionStorage.getItem(storageKey) || "null"); } catch (e) { me = null; }

  // ---- joining -------------------------------------------------------------------------------------------
  $("join-form").addEventListener("submit", async (event) => {
    event.preventDefault();
    const name = $("name").value.trim();
    const error = $("join-error");
    error.textContent = "";
    // Array.from counts code points, not UTF-16 units: an emoji whose length is 2 counts as one of
    // the 20.
    if (name.length === 0 || Array.from(name).length > 20) {
      error.textContent = t("ERROR_NAME");
      return;
    }
    // Disabled while the request runs, so a double tap doesn't join twice; the finally block
    // enables it again on every outcome.
    $("join-button").disabled = true;
    try {
      const response = await fetch(base + "/phones", {
        method: "POST",
        headers: { "Content-Type": "application/json" },
        body: JSON.stringify({ name: name, language: document.documentElement.lang }),
      });
      if (response.status === 201) {
        me = await response.json();
        sessionStorage.setItem(storageKey, JSON.stringify(me));
        startPlaying();
        return;
      }
      error.textContent = t(joinError(response.status, await problem(response)));
    } catch (e) {
      error.textContent = t("ERROR_GENERIC");
    } finally {
      $("join-button").disabled = false;
    }
  });

  // Status 409 has two meanings, told apart by the word "phones" in the server's detail text. An
  // empty detail therefore reads as a taken name.
  function joinError(status, detail) {
    if (status === 400) return "ERROR_NAME";
    if (status === 404) return "ERROR_NO_ROOM";
    if (status === 429) return "ERROR_BUSY";
    if (status === 409) return /phones/.test(detail) ? "ERROR_FULL" : "ERROR_NAME_TAKEN";
    return "ERROR_GENERIC";
  }

  // Always gives joinError something to test: a body that isn't JSON, or has no detail, becomes
  // the empty string.
  async function problem(response) {
    try { return (await response.json()).detail || ""; } catch (e) { return ""; }
  }

  // The loop started here is not awaited; it runs in the background until the page ends.
  function startPlaying() {
    $("join").hidden = true;
    $("play").hidden = false;
    body.classList.add("joined");
    listen();
  }

  // The flag is set before the abort, because the abort makes the pending fetch or read in listen
  // throw, and its catch must see the flag to stop instead of reconnecting. Without the stored
  // identity, a reload shows the join form.
  function end(key) {
    ended = true;
    if (streamAbort) streamAbort.abort();
    sessionStorage.removeItem(storageKey);
    $("join").hidden = true;
    $("play").hidden = true;
    $("ended").hidden = false;
    $("ended-text").textContent = t(key);
    body.classList.add("ended");
  }

  // ---- the room's stream ---------------------------------------------------------------------------------
  async function listen() {
    while (!ended) {
      // An aborted controller stays aborted, so each attempt needs its own; end aborts the latest.
      streamAbort = new AbortController();
      try {
        const response = await fetch(base + "/phone", {
          headers: { "X-Phone-Token": me.phoneToken, "Accept": "text/event-stream" },
          signal: streamAbort.signal,
          cache: "no-store",
        });
        if (response.status === 401) { end("REMOVED"); return; }
        if (response.status === 404) { end("CLOSED"); return; }
        // Other failures than 401 and 404 count as passing: the throw lands in the catch below and
        // the loop tries again.
        if (!response.ok || !response.body) throw new Error("stream " + response.status);
        body.classList.remove("offline");
        // Returns when the server closes the stream normally, which leads to the same pause and
        // reconnect as an error.
        await readEvents(response.body.getReader());
      } catch (e) {
        if (ended) return;
      }
      if (ended) return;
      body.classList.add("offline");
      $("turn").textContent = t("RECONNECTING");
      await new Promise((resolve) => setTimeout(resolve, 2000));
    }
  }

  // Collects lines across chunks, since a chunk may stop anywhere: "data: {" followed by "}" and
  // two newlines still makes one event with data "{}". Lines of other kinds, such as keep-alive
  // comments, match no branch and are skipped.
  async function readEvents(reader) {
    const decoder = new TextDecoder();
    let buffer = "";
    let type = "";
    let data = [];
    for (;;) {
      const chunk = await reader.read();
      if (chunk.done) return;
      // With stream set, the decoder holds back the first bytes of a character cut by the chunk's
      // end, instead of turning them into replacement characters.
      buffer += decoder.decode(chunk.value, { stream: true });
      let newline;
      while ((newline = buffer.indexOf("\n")) >= 0) {
        let line = buffer.slice(0, newline);
        buffer = buffer.slice(newline + 1);
        if (line.endsWith("\r")) line = line.slice(0, -1);
        // A blank line ends an event. The type is reset even when there was no data, so it can't
        // carry over to the next event.
        if (line === "") {
          if (data.length > 0) dispatch(type || "message", data.join("\n"));
          type = "";
          data = [];
        } else if (line.startsWith("event:")) {
          type = line.slice(6).trim();
        } else if (line.startsWith("data:")) {
          data.push(line.slice(5).replace(/^ /, ""));
        }
      }
    }
  }

  // Unknown types are ignored. An exception from parsing or drawing a state passes up through
  // readEvents to listen, which reconnects.
  function dispatch(type, data) {
    if (type === "state") show(JSON.parse(data));
    else if (type === "removed") end("REMOVED");
    else if (type === "closed") end("CLOSED");
  }

  // ---- showing the table ---------------------------------------------------------------------------------
  function isMine() {
    // A table without a turn counts as everybody's turn; no view or no table counts as nobody's.
    return !!(view && view.table && (view.table.turn === null || view.table.turn === undefined || sameName(view.table.turn, me.name)));
  }

  // Case is ignored but accents are not: "Ana" equals "ANA" but not "Aná".
  function sameName(a, b) {
    return a.localeCompare(b, undefined, { sensitivity: "accent" }) === 0;
  }

  function card() {
    return view && view.table ? view.table.card : null;
  }

  function show(next) {
    view = next;
    const table = view.table;
    const current = table ? table.card : null;
    const cardNode = $("card");
    const rule = current && current.type === "Utility";
    cardNode.dataset.type = current ? current.type : "none";
    // The double negation matters: toggle given undefined flips the class instead of removing it.
    cardNode.classList.toggle("flying", !!(current && current.flying));
    // A state may arrive in the middle of a drag or a flight; resetting then would pull the card
    // from under the finger or back from its way out.
    if (!dragging && !(current && current.flying)) resetCard();
    $("card-type").textContent = current ? t(rule ? "TYPE_RULE" : current.type === "Dare" ? "TYPE_DARE" : "TYPE_TRUTH") : "";
    $("card-text").textContent = current ? current.text : "";
    $("card-group").hidden = !(current && current.group);

    const mine = isMine();
    const turnNode = $("turn");
    if (!table || !current) turnNode.textContent = t("WAITING");
    else if (rule) turnNode.textContent = t("TURN_ANYONE");
    else if (table.turn === null || table.turn === undefined) turnNode.textContent = t("SWIPE_HINT");
    else turnNode.textContent = mine ? t("TURN_YOURS") : t("TURN_OTHER", table.turn);
    turnNode.classList.toggle("mine", mine && !!current);

    const canFling = !!current && !current.flying && (mine || rule);
    cardNode.classList.toggle("grabbable", canFling);
    $("swipe-hint").hidden = !canFling;
    $("fling-left").disabled = !canFling;
    $("fling-right").disabled = !canFling;
    $("skip").disabled = !(current && !current.flying && (mine || rule) && table.canSkip);
    $("forfeit").disabled = !(current && !current.flying && (mine || rule) && table.canForfeit);
    $("forfeit").hidden = !(table && table.canForfeit);
    // Voting depends on neither the turn nor the flight, only on there being a card.
    $("vote-up").disabled = !current;
    $("vote-down").disabled = !current;

    // Since a missing turn makes the card mine, a verdict is asked only when the turn belongs to
    // another name.
    const judging = !!(table && table.verdict && current && !mine);
    $("verdict").hidden = !judging;
    if (judging) $("verdict-question").textContent = t("VERDICT_QUESTION", table.turn || "");
    // After a verdict on card 7, further states with card 7 leave the buttons disabled; card 8
    // enables them again.
    if (judging && verdictCard !== current.seq) { $("done").disabled = false; $("chickened").disabled = false; }

    const scores = $("scores");
    scores.hidden = !(table && table.points && table.players && table.players.length > 0);
    const list = $("score-list");
    list.replaceChildren();
    if (table && table.players) {
      // Sorting works in place, so a copy keeps the view's own order; players with equal points
      // stay in the order received.
      const players = table.players.slice().sort((a, b) => b.points - a.points);
      for (const player of players) {
        const item = document.createElement("li");
        const name = document.createElement("span");
        name.textContent = player.name;
        const points = document.createElement("strong");
        points.textContent = String(player.points);
        item.append(name, points);
        if (sameName(player.name, me.name)) item.classList.add("me");
        list.append(item);
      }
    }
    $("winner").textContent = table && table.winner ? t("WINNER", table.winner) : "";
  }

  function say(key) {
    $("status").textContent = key ? t(key) : "";
  }

  // ---- actions -------------------------------------------------------------------------------------------
  async function act(action) {
    // Failures come back as status 0 rather than an exception, so callers just compare numbers;
    // refusal turns 0 into the generic error.
    try {
      const response = await fetch(base + "/actions", {
        method: "POST",
        headers: { "Content-Type": "application/json", "X-Phone-Token": me.phoneToken },
        body: JSON.stringify(action),
      });
      if (response.status === 401) { end("REMOVED"); return response.status; }
      if (response.status === 404) { end("CLOSED"); return response.status; }
      return response.status;
    } catch (e) {
      return 0;
    }
  }

  function refusal(status) {
    if (status === 403) return "NOT_YOUR_TURN";
    if (status === 409) return "CARD_GONE";
    if (status === 429) return "SLOW_DOWN";
    return "ERROR_GENERIC";
  }

  async function fling(side, speed) {
    // Read before the request, so the number sent is that of the card swiped, even if a new state
    // arrives while waiting.
    const current = card();
    if (!current) return;
    const status = await act({ kind: "fling", card: current.seq, side: side, speed: speed });
    if (status === 202) {
      flyAway(side);
      say("");
    } else {
      resetCard();
      say(refusal(status));
    }
  }

  // The buttons have no swipe to measure, so they send a fixed speed in the same units.
  $("fling-left").addEventListener("click", () => fling("left", 2500));
  $("fling-right").addEventListener("click", () => fling("right", 2500));
  for (const [id, kind] of [["skip", "skip"], ["forfeit", "forfeit"]]) {
    $(id).addEventListener("click", async () => {
      const current = card();
      if (!current) return;
      const status = await act({ kind: kind, card: current.seq });
      say(status === 202 ? "" : refusal(status));
    });
  }
  for (const [id, positive] of [["vote-up", true], ["vote-down", false]]) {
    $(id).addEventListener("click", async () => {
      const current = card();
      if (!current) return;
      const status = await act({ kind: "vote", card: current.seq, positive: positive });
      say(status === 202 ? "VOTED" : refusal(status));
    });
  }
  let verdictCard = 0;
  for (const [id, done] of [["done", true], ["chickened", false]]) {
    $(id).addEventListener("click", async () => {
      const current = card();
      if (!current) return;
      const status = await act({ kind: "verdict", card: current.seq, done: done });
      if (status === 202) {
        // Recorded only once accepted, so a refused verdict can be sent again.
        verdictCard = current.seq;
        $("done").disabled = true;
        $("chickened").disabled = true;
      }
      say(status === 202 ? "VERDICT_SENT" : refusal(status));
    });
  }

  $("card-form").addEventListener("submit", async (event) => {
    event.preventDefault();
    const input = $("card-input");
    const value = input.value.trim();
    const type = document.querySelector("input[name=card-type]:checked").value;
    const status = $("card-status");
    // Braces are allowed only as the two placeholders: "{player} sings" leaves " sings" and
    // passes, while "{name} sings" keeps its braces and is refused.
    if (value.length === 0 || Array.from(value).length > 200 || /[\[\]]/.test(value)
        || /[{}]/.test(value.split("{player}").join("").split("{other}").join(""))) {
      status.textContent = t("CARD_REFUSED");
      return;
    }
    const result = await act({ kind: "card", type: type, text: value });
    if (result === 202) {
      input.value = "";
      status.textContent = t("CARD_SENT");
    } else {
      // Here 409 means too many cards, not a card that is gone, so refusal can't supply the text.
      status.textContent = t(result === 400 ? "CARD_REFUSED" : result === 409 ? "CARDS_LIMIT" : result === 429 ? "SLOW_DOWN" : "ERROR_GENERIC");
    }
  });

  // ---- swiping the card ----------------------------------------------------------------------------------
  // The card follows the finger; letting go after a quick or long enough move flings it to that side with the swipe's
  // speed, measured over the last part of the move and given in units of a 1080-wide screen per second.
  const cardNode = $("card");
  let dragging = false;
  let startX = 0;
  let samples = [];

  cardNode.addEventListener("pointerdown", (event) => {
    if (!cardNode.classList.contains("grabbable")) return;
    dragging = true;
    startX = event.clientX;
    samples = [{ x: event.clientX, t: event.timeStamp }];
    // Capture keeps move and release events coming to the card after the finger has left it.
    cardNode.setPointerCapture(event.pointerId);
    cardNode.classList.add("held");
    event.preventDefault();
  });

  cardNode.addEventListener("pointermove", (event) => {
    if (!dragging) return;
    samples.push({ x: event.clientX, t: event.timeStamp });
    if (samples.length > 12) samples.shift();
    const dx = event.clientX - startX;
    cardNode.style.transform = "translateX(" + dx + "px) rotate(" + dx / 20 + "deg)";
  });

  function release(event) {
    if (!dragging) return;
    dragging = false;
    cardNode.classList.remove("held");
    samples.push({ x: event.clientX, t: event.timeStamp });
    const dx = event.clientX - startX;
    // The sample just added has age 0 and is always included; alone, it gives no distance, so the
    // oldest kept sample is used instead.
    const recent = samples.filter((s) => event.timeStamp - s.t <= 120);
    const first = recent.length > 1 ? recent[0] : samples[0];
    // At least one millisecond, so equal timestamps don't divide by zero.
    const elapsed = Math.max(1, event.timeStamp - first.t) / 1000;
    let velocity = (event.clientX - first.x) / elapsed; // pixels per second
    // A finger that stopped before letting go has no speed at the end; its drag keeps its average speed.
    if (velocity === 0 && dx !== 0) velocity = dx / (Math.max(1, event.timeStamp - samples[0].t) / 1000);
    // On a window 360 pixels wide the scale is 3: 60 pixels in 100 ms is 600 pixels per second,
    // sent as 1800.
    const scale = 1080 / Math.max(1, window.innerWidth);
    const width = cardNode.getBoundingClientRect().width || 1;
    if (Math.abs(velocity) > 300 || Math.abs(dx) > width * 0.35) {
      // A fast release goes by its final direction, so a card dragged right and flicked back flies
      // left; a slow one goes by where it was let go.
      const side = (Math.abs(velocity) > 300 ? velocity : dx) > 0 ? "right" : "left";
      fling(side, Math.min(100000, Math.abs(velocity) * scale));
    } else {
      resetCard();
    }
  }

  cardNode.addEventListener("pointerup", release);
  // The browser took the gesture over, for instance to scroll, so the card returns without a
  // fling.
  cardNode.addEventListener("pointercancel", () => { dragging = false; cardNode.classList.remove("held"); resetCard(); });

  function flyAway(side) {
    cardNode.style.transform = "translateX(" + (side === "right" ? "" : "-") + "140vw) rotate(" + (side === "right" ? 30 : -30) + "deg)";
    cardNode.classList.add("flying");
  }

  function resetCard() {
    cardNode.style.transform = "";
  }

  // Comes last, so the variables declared further up with let are initialised before the stream
  // can draw anything.
  if (me && me.phoneToken) startPlaying();
  else $("name").focus();
})();

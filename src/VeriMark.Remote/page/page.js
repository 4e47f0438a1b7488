// The operator's note pad: follows the app through an event stream, sends an ink's tap or a
// line as a POST, and keeps going through a party: lost connections, a locked phone, a restart.
(() => {
  'use strict';
  const base = document.body.dataset.base;
  const $ = (id) => document.getElementById(id);
  const statusLine = $('status');
  const inks = { truth: $('truth'), maybe: $('maybe'), lie: $('lie') };
  const inkNames = { truth: 'green', maybe: 'blue', lie: 'red' };
  // The page's own words before the app's arrive; every one of them reads as a plain note pad.
  const FALLBACK = {
    title: 'Notes', offline: 'No connection. Trying again\u2026', back: 'Connected again.',
    closed: 'These notes are closed for now.', unpaired: 'This note pad has expired.',
    busy: 'One moment\u2026', green: 'Green', blue: 'Blue', red: 'Red', name: 'Name',
    line: 'A line of your own\u2026', add: 'Add',
  };
  // These start empty and are filled by the stream: texts and state by ordinary messages, deck by
  // its own event. Every reader must cope with a null state.
  let texts = {};
  let state = null;
  let deck = { themes: [] };
  let theme = null;
  let forgotten = false;
  let closed = false;
  let offline = false;
  let busy = false;
  // Clock time in milliseconds until which the "back" notice shows; 0 means the connection was
  // never lost.
  let backUntil = 0;
  let source = null;
  let retryMs = 1000;
  let retryTimer = 0;
  let wakeLock = null;

  // A missing, empty or non-string text falls back to the page's own word for the same key.
  const text = (key) => (texts && typeof texts[key] === 'string' && texts[key]) || FALLBACK[key];

  // The order is the priority: an expired pad outranks a closed one, which outranks a lost
  // connection, then a busy server, then the short notice of being back.
  function statusText() {
    if (forgotten) return text('unpaired');
    if (closed) return text('closed');
    if (offline) return text('offline');
    if (busy) return text('busy');
    if (Date.now() < backUntil) return text('back');
    return '';
  }

  function render() {
    // Follows the same priority as the status line. Busy is left out, so the look of the page does
    // not change during a short wait.
    let phase = forgotten ? 'forgotten' : closed ? 'closed' : offline ? 'offline' : state ? state.phase : 'connecting';
    document.body.dataset.phase = phase;
    document.body.dataset.verdict = state && state.verdict ? state.verdict : '';
    document.body.dataset.armed = state && state.armed && !forgotten ? state.armed : '';
    document.body.classList.toggle('gone', forgotten);
    statusLine.textContent = statusText();
    if (texts.language) document.documentElement.lang = texts.language;
    $('title').textContent = text('title');
    document.title = text('title');
    try { $('date').textContent = new Date().toLocaleDateString(document.documentElement.lang, { day: 'numeric', month: 'long' }); } catch { /* an unknown tag */ }
    $('subject').placeholder = text('name');
    $('question').placeholder = text('line');
    $('add').textContent = text('add');
    for (const [verdict, button] of Object.entries(inks)) {
      button.setAttribute('aria-label', text(inkNames[verdict]));
      button.classList.toggle('armed', !forgotten && !!state && state.phase === 'scanning' && state.armed === verdict);
      // Buttons stay usable while offline: a tap then goes through send, which starts a
      // reconnection if the request fails.
      button.disabled = forgotten;
    }
    renderDeck();
  }

  function renderDeck() {
    const themes = Array.isArray(deck.themes) ? deck.themes : [];
    // The chosen tab survives a new deck as long as its id is still there; otherwise the first
    // theme is taken, or none when the deck is empty.
    if (!themes.some((t) => t.id === theme)) theme = themes.length ? themes[0].id : null;
    const tabs = $('tabs');
    const used = new Set(state && Array.isArray(state.used) ? state.used : []);
    // A signature of what the tabs show. The separators keep neighbours apart: id "a" with name
    // "bc" differs from id "ab" with name "c". While it is unchanged the buttons are kept, so a
    // redraw does not replace one under a finger.
    const wantTabs = themes.map((t) => t.id + '\u0000' + t.name).join('\u0001');
    if (tabs.dataset.built !== wantTabs) {
      tabs.replaceChildren(...themes.map((t) => {
        const b = document.createElement('button');
        b.type = 'button';
        b.className = 'tab';
        b.textContent = t.name;
        b.dataset.theme = t.id;
        b.addEventListener('click', () => { theme = t.id; render(); });
        return b;
      }));
      tabs.dataset.built = wantTabs;
    }
    for (const b of tabs.children) b.setAttribute('aria-pressed', String(b.dataset.theme === theme));
    const lines = $('lines');
    const current = themes.find((t) => t.id === theme);
    const questions = current && Array.isArray(current.questions) ? current.questions : [];
    // The theme id leads the signature, so changing tab rebuilds the list even if two themes hold
    // the same questions.
    const wantLines = (theme || '') + '\u0001' + questions.map((q) => q.id + '\u0000' + q.text).join('\u0001');
    if (lines.dataset.built !== wantLines) {
      lines.replaceChildren(...questions.map((q) => {
        const li = document.createElement('li');
        li.textContent = q.text;
        li.dataset.id = q.id;
        li.addEventListener('click', () => ask({ id: q.id }, li));
        return li;
      }));
      lines.dataset.built = wantLines;
    }
    // Set afresh on every draw from the app's list, which overrides the mark ask puts on a line.
    for (const li of lines.children) li.classList.toggle('used', used.has(li.dataset.id));
  }

  // ---- the stream, and coming back to it ----

  function connect() {
    // Forgotten is final: nothing in this script clears it, so no timer or event can open a stream
    // again.
    if (forgotten) return;
    clearTimeout(retryTimer);
    if (source) source.close();
    const es = new EventSource(base + '/events');
    // Remembering the newest stream lets onerror ignore a late error from one that was replaced.
    source = es;
    es.onmessage = (e) => {
      let next;
      try { next = JSON.parse(e.data); } catch { return; }
      state = next;
      if (state.texts) texts = state.texts;
      // Set only when coming back from a loss, so the first connection shows no notice. It must
      // run before the two flags are cleared.
      if (offline || closed) backUntil = Date.now() + 3000;
      offline = false;
      closed = false;
      busy = false;
      retryMs = 1000;
      render();
      // 100 ms beyond the 3000 ms notice, so that this draw finds it expired and removes it.
      if (backUntil) setTimeout(render, 3100);
    };
    es.addEventListener('deck', (e) => {
      try { deck = JSON.parse(e.data); } catch { return; }
      render();
    });
    es.addEventListener('forgotten', () => {
      forgotten = true;
      es.close();
      render();
    });
    es.addEventListener('off', () => {
      // Switched off on the computer: say so, and look again now and then.
      closed = true;
      // Closed by hand, or the browser would reconnect on its own schedule instead of the five
      // seconds below.
      es.close();
      render();
      retryLater(5000);
    });
    es.onerror = () => {
      if (forgotten || es !== source) return;
      // The browser retries a dropped stream itself; a refused one is looked into here.
      if (es.readyState === EventSource.CLOSED) probe();
      else { if (!closed) offline = true; render(); }
    };
  }

  function retryLater(ms) {
    // One retry timer at a time: the latest call replaces any earlier one.
    clearTimeout(retryTimer);
    retryTimer = setTimeout(connect, ms);
  }

  // Why the stream was refused: no longer paired (404), busy (429), or no server at all.
  async function probe() {
    // An EventSource error carries no HTTP status, so a small request to the same base is made to
    // read one. 0 stands for no reply at all.
    let status = 0;
    try { status = (await fetch(base + '/icon.svg', { cache: 'no-store', credentials: 'same-origin' })).status; } catch { status = 0; }
    if (status === 404) { forgotten = true; render(); return; }
    if (status === 429) { busy = true; render(); retryLater(1000); return; }
    // The server answers after all, so the stream is tried again almost at once.
    if (status >= 200 && status < 300) { retryLater(200); return; }
    if (!closed) offline = true;
    render();
    retryLater(retryMs);
    // The wait doubles up to a ceiling: 1000, 2000, 4000, then 8000 ms from there on. A received
    // message or a return to the page sets it back to 1000.
    retryMs = Math.min(retryMs * 2, 8000);
  }

  function comeBack() {
    if (document.visibilityState !== 'visible' || forgotten) return;
    // The browser drops a wake lock when the page is hidden, so it is requested again on each
    // return.
    keepAwake();
    // Back from a locked screen or another app: a stream that is not plainly open is made anew.
    if (!source || source.readyState !== EventSource.OPEN || offline || closed) { retryMs = 1000; connect(); }
  }

  async function keepAwake() {
    if (!('wakeLock' in navigator) || wakeLock || document.visibilityState !== 'visible') return;
    try {
      wakeLock = await navigator.wakeLock.request('screen');
      // Clearing the variable on release is what lets a later keepAwake ask again.
      wakeLock.addEventListener('release', () => { wakeLock = null; });
    } catch { wakeLock = null; /* not allowed here */ }
  }

  // ---- taps and lines ----

  const pause = (ms) => new Promise((resolve) => setTimeout(resolve, ms));

  // A POST that waits and tries again, calmly, while the server asks it to.
  async function send(route, body, type) {
    // At most four tries, and only a 429 leads to another. The result is the response when it is a
    // success and null in every other case, so callers need a single check.
    for (let attempt = 0; attempt < 4; attempt++) {
      let r;
      try {
        r = await fetch(base + route, {
          method: 'POST', body, cache: 'no-store', credentials: 'same-origin',
          headers: { 'Content-Type': type },
        });
      } catch {
        offline = true;
        render();
        // Reopens the stream to recover, but the failed POST is not repeated: the user has to tap
        // again.
        connect();
        return null;
      }
      if (r.status === 429) {
        // The first refusal is waited out silently; the busy notice appears from the second.
        busy = attempt > 0;
        render();
        // A missing header, or one holding a date, does not give a usable number and counts as 1
        // second. The wait is capped, so a value of 30 becomes 5 seconds.
        const after = Number(r.headers.get('Retry-After')) || 1;
        await pause(Math.min(after, 5) * 1000);
        continue;
      }
      busy = false;
      if (r.status === 404) {
        forgotten = true;
        if (source) source.close();
        render();
        return null;
      }
      render();
      return r.ok ? r : null;
    }
    busy = false;
    render();
    return null;
  }

  function buzz(pattern) {
    if (navigator.vibrate) { try { navigator.vibrate(pattern); } catch { /* no haptics here */ } }
  }

  async function tap(verdict) {
    if (forgotten) return;
    const button = inks[verdict];
    // The buzz and the pressed look come before the request, so a tap is felt even when the reply
    // is slow.
    buzz(15);
    button.classList.add('pressed');
    setTimeout(() => button.classList.remove('pressed'), 150);
    const r = await send('/verdict', verdict, 'text/plain');
    if (!r) return;
    let answer = {};
    try { answer = await r.json(); } catch { return; }
    // Shows the ink as armed before the stream reports it. The phase is checked after the wait,
    // since the scan may have ended meanwhile.
    if (answer.armed && state && state.phase === 'scanning') state.armed = answer.armed;
    // Counted: a second, different buzz, felt and not seen.
    if (answer.armed) buzz([15, 40, 15]);
    render();
  }

  async function ask(what, li) {
    if (forgotten) return;
    buzz(10);
    const r = await send('/ask', JSON.stringify(what), 'application/json');
    // Returns undefined on failure and the response on success, which the form below uses to
    // decide whether to clear its field.
    if (!r) return;
    if (li) li.classList.add('used');
    return r;
  }

  for (const [verdict, button] of Object.entries(inks)) button.addEventListener('click', () => tap(verdict));
  $('own').addEventListener('submit', async (e) => {
    e.preventDefault();
    const subject = $('subject').value.trim();
    const question = $('question').value.trim();
    if (!subject && !question) return;
    // Blank fields are left out rather than sent empty: a name alone gives an object with just
    // subject.
    const what = {};
    if (question) what.question = question;
    if (subject) what.subject = subject;
    // Cleared only after success, so a line that did not get through can be sent again. The name
    // stays for the next question.
    if (await ask(what, null)) $('question').value = '';
  });
  document.addEventListener('visibilitychange', comeBack);
  window.addEventListener('pageshow', comeBack);
  window.addEventListener('online', comeBack);
  // The stream may still report OPEN at this moment, which is why comeBack also looks at the
  // offline flag.
  window.addEventListener('offline', () => { if (!forgotten) { offline = true; render(); } });
  // Draws the pad with its fallback words before any message has arrived.
  render();
  connect();
  keepAwake();
})();

// The operator's page: follows the app's scan through an event stream and sends a tap as a POST.
(() => {
  'use strict';
  const base = document.body.dataset.base;
  const statusLine = document.getElementById('status');
  const title = document.getElementById('title');
  const buttons = { truth: document.getElementById('truth'), lie: document.getElementById('lie') };
  let texts = {};
  // Null until the first message arrives; afterwards the last state received, kept even while
  // offline.
  let state = null;
  let forgotten = false;
  let offline = false;
  let source = null;
  let retryMs = 1000;

  // A missing, non-string or empty text gives the fallback, so the page is readable before the
  // server has sent any.
  const text = (key, fallback) => (texts && typeof texts[key] === 'string' && texts[key]) || fallback;

  // Redraws the whole page from the variables above, so whoever changes one calls this afterwards.
  // Being forgotten outranks being offline, which outranks the app's phase.
  function render() {
    let phase = 'connecting';
    let line = '\u2026';
    if (forgotten) {
      phase = 'forgotten';
      line = text('unpaired', 'This page is no longer paired.');
    } else if (offline || !state) {
      phase = offline ? 'offline' : 'connecting';
      line = offline ? text('offline', 'Not connected; trying again\u2026') : '\u2026';
    } else {
      phase = state.phase;
      if (phase === 'scanning') line = text('scanning', 'Scanning \u2014 a tap counts now');
      else if (phase === 'revealing') line = text('revealing', 'Revealing\u2026');
      else if (phase === 'verdict') line = text(state.verdict, state.verdict || '');
      else line = text('idle', 'Idle');
    }
    document.body.dataset.phase = phase;
    document.body.dataset.verdict = state && state.verdict ? state.verdict : '';
    document.body.dataset.armed = state && state.armed && !forgotten ? state.armed : '';
    document.body.classList.toggle('gone', forgotten);
    statusLine.textContent = line;
    if (texts.language) document.documentElement.lang = texts.language;
    title.textContent = text('title', 'Notes');
    document.title = title.textContent;
    for (const [verdict, button] of Object.entries(buttons)) {
      button.querySelector('.label').textContent = text(verdict, verdict === 'truth' ? 'Truth' : 'Lie');
      button.classList.toggle('armed', !forgotten && !!state && state.phase === 'scanning' && state.armed === verdict);
      // Buttons stay enabled offline and outside a scan; only losing the pairing disables them.
      button.disabled = forgotten;
    }
  }

  function connect() {
    if (forgotten) return;
    source = new EventSource(base + '/events');
    source.onmessage = (e) => {
      // A message that does not parse leaves the previous state in place.
      try { state = JSON.parse(e.data); } catch { return; }
      // Texts are replaced only when a message carries them, so later messages can omit them.
      if (state.texts) texts = state.texts;
      offline = false;
      retryMs = 1000;
      render();
    };
    source.addEventListener('forgotten', () => {
      forgotten = true;
      // Without closing, the browser would reconnect by itself once the stream ended.
      source.close();
      render();
    });
    source.onerror = () => {
      if (forgotten) return;
      offline = true;
      render();
      // The browser retries a dropped stream itself; a refused one is retried here, more slowly each time.
      if (source.readyState === EventSource.CLOSED) {
        // Successive refusals wait 1, 2, 4, 8 and then 15 seconds; the next good message resets
        // the delay to 1.
        setTimeout(connect, retryMs);
        retryMs = Math.min(retryMs * 2, 15000);
      }
    };
  }

  async function tap(verdict) {
    if (forgotten) return;
    const button = buttons[verdict];
    if (navigator.vibrate) { try { navigator.vibrate(25); } catch { /* no haptics here */ } }
    button.classList.add('pressed');
    setTimeout(() => button.classList.remove('pressed'), 150);
    try {
      const r = await fetch(base + '/verdict', {
        method: 'POST', body: verdict, cache: 'no-store', credentials: 'omit',
        headers: { 'Content-Type': 'text/plain' },
      });
      // A 404 is taken as the end of the pairing, just like the stream's 'forgotten' event. Other
      // failing statuses change nothing on the page.
      if (r.status === 404) {
        forgotten = true;
        if (source) source.close();
      } else if (r.ok) {
        const answer = await r.json();
        // Lights the button without waiting for the stream. The phase is checked after the reply
        // because the scan may have ended meanwhile, and the next message replaces this state
        // whole.
        if (answer.armed && state && state.phase === 'scanning') state.armed = answer.armed;
        // The first short buzz marks the touch; this double one tells the operator that the server
        // armed the verdict.
        if (answer.armed && navigator.vibrate) { try { navigator.vibrate([15, 40, 15]); } catch { /* none */ } }
      }
    } catch {
      // Reached when the request fails or its answer is not JSON; the next stream message clears
      // it.
      offline = true;
    }
    render();
  }

  for (const [verdict, button] of Object.entries(buttons)) {
    button.addEventListener('click', () => tap(verdict));
  }
  // Drawn once before connecting, so the labels and the connecting phase show while the stream
  // opens.
  render();
  connect();
})();

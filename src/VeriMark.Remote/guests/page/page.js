// Shows one guest's view of the room and sends that guest's name and votes. An event stream
// delivers whole snapshots; render redraws the page from each and keeps it in last. The join form
// and the two vote buttons POST to the server: a successful join reopens the stream, and an
// accepted vote is written into last and drawn again without waiting for a new snapshot. The texts
// are chosen once at load, before the stream opens, because render needs them.
(function () {
  'use strict';
  var body = document.body;
  var base = body.dataset.base;
  var $ = function (id) { return document.getElementById(id); };
  var source = null;
  var last = null;
  var ended = false;

  // The page speaks the phone's language: the first of its languages the table has, else English.
  var table = JSON.parse(document.getElementById('texts').textContent);
  // Two maps around the table's own keys: codes goes from a browser's language to a key, tags from
  // a key to a valid lang attribute. A phone set to "ja-JP" gives "ja", then key "jp", and the
  // document is marked "ja" again.
  var codes = { zh: 'cn', ja: 'jp', ko: 'kr' };
  var tags = { cn: 'zh-Hans', jp: 'ja', kr: 'ko' };
  var language = 'en';
  (navigator.languages && navigator.languages.length ? navigator.languages : [navigator.language || 'en']).some(function (l) {
    var primary = String(l).toLowerCase().split('-')[0];
    var code = codes[primary] || primary;
    if (table[code]) { language = code; return true; }
    return false;
  });
  var t = table[language];
  // Falls back to English for a missing text, then to an empty string. The values are tested
  // against undefined, so a score of 0 is still written as "0".
  function say(key, a, b) {
    return (t[key] || table.en[key] || '').replace('{0}', a === undefined ? '' : a).replace('{1}', b === undefined ? '' : b);
  }
  document.documentElement.lang = tags[language] || language;
  document.title = say('title');
  Array.prototype.forEach.call(document.querySelectorAll('[data-text]'), function (e) { e.textContent = say(e.dataset.text); });
  document.getElementById('card').alt = say('cardAlt');

  // The same drawings as the TV's stamp marks: circle with a tick, diamond with a question mark, square with a cross.
  var marks = {
    truth: '<svg class="mark" viewBox="0 0 120 120" aria-hidden="true"><g fill="none" stroke="currentColor" stroke-linecap="round" stroke-linejoin="round"><circle cx="60" cy="60" r="50" stroke-width="10"/><path d="M36 61 L53 78 L86 43" stroke-width="13"/></g></svg>',
    maybe: '<svg class="mark" viewBox="0 0 120 120" aria-hidden="true"><g fill="none" stroke="currentColor" stroke-linecap="round" stroke-linejoin="round"><path d="M60 6 L114 60 L60 114 L6 60 Z" stroke-width="10"/><path d="M46 48 a14 14 0 1 1 20 13 c-5 3 -6 6 -6 11" stroke-width="11"/></g><circle cx="60" cy="88" r="7" fill="currentColor"/></svg>',
    lie: '<svg class="mark" viewBox="0 0 120 120" aria-hidden="true"><g fill="none" stroke="currentColor" stroke-linecap="round" stroke-linejoin="round"><rect x="10" y="10" width="100" height="100" rx="14" stroke-width="10"/><path d="M40 40 L80 80 M80 40 L40 80" stroke-width="13"/></g></svg>'
  };

  function text(id, value) { $(id).textContent = value; }
  function show(id, on) { $(id).hidden = !on; }

  function connection(state, message) {
    body.dataset.connection = state;
    show('connection', !!message);
    text('connection', message || '');
  }

  function render(s) {
    last = s;
    var you = s.you;
    body.dataset.joined = you ? '1' : '0';
    body.dataset.phase = s.phase;
    body.dataset.vote = you && you.vote ? you.vote : '';
    body.dataset.verdict = s.verdict || '';
    text('me', you ? you.name : '');
    text('score', you ? say('points', you.score) : '');
    show('join', !you);
    show('play', !!you);
    // Without a guest entry the rest of the snapshot is not drawn: the lines below read you.vote
    // and you.right and would throw on null.
    if (!you) {
      $('joinButton').disabled = s.full;
      text('joinError', s.full ? say('full') : '');
      return;
    }
    var voting = s.phase === 'voting';
    ['truth', 'lie'].forEach(function (v) {
      var b = $(v);
      b.disabled = !voting;
      b.classList.toggle('chosen', you.vote === v);
    });
    text('question', say(s.phase));
    text('tally', say('voted', s.voted, s.joined));
    // A new scan may open its votes while the last round's verdict is still worth showing.
    var out = !!s.verdict;
    show('result', !!out);
    body.dataset.palette = s.palette || 'standard';
    if (out) {
      var v = $('verdict');
      v.className = s.verdict;
      // Emptied first, or each snapshot would add one more mark and word to those already there.
      v.textContent = '';
      // The verdict's shape beside its word, as on the TV's stamp: it reads without its colour.
      v.insertAdjacentHTML('afterbegin', marks[s.verdict] || '');
      var w = document.createElement('span');
      w.textContent = say(s.verdict);
      v.appendChild(w);
      // you.right has three states: true, false, or neither when the vote was not judged. In the
      // last case a "maybe" verdict gets its own sentence, and other verdicts say that no vote was
      // given.
      text('outcome', you.right === true ? say('youRight') :
        you.right === false ? say('youWrong') : s.verdict === 'maybe' ? say('maybeNobody') : say('noVote'));
      text('right', s.right.length ? say('right', s.right.join(say('list'))) : say('nobody'));
      show('cardLink', !!s.card);
      // Compares the attribute as written, since the href property would return the resolved
      // absolute address. An unchanged card is then not loaded again with each snapshot.
      if (s.card && $('cardLink').getAttribute('href') !== s.card) {
        $('cardLink').setAttribute('href', s.card);
        $('card').setAttribute('src', s.card);
      }
    }
    var board = $('board');
    while (board.firstChild) board.removeChild(board.firstChild);
    s.board.forEach(function (row) {
      var li = document.createElement('li');
      // Names go in through textContent, so markup in a name shows as plain characters.
      li.textContent = row.name + ' — ' + row.score;
      board.appendChild(li);
    });
  }

  function connect() {
    if (ended) return;
    // The former stream is closed first, so that a single one feeds render.
    if (source) source.close();
    // The first connection is silent; the banner appears once a snapshot has been shown before.
    connection('connecting', last ? say('reconnecting') : '');
    source = new EventSource(base + '/events');
    source.onopen = function () { connection('open', ''); };
    source.onmessage = function (e) {
      connection('open', '');
      try { render(JSON.parse(e.data)); } catch (err) { /* a damaged message: the next one will do */ }
    };
    source.onerror = function () {
      // CLOSED means the browser has given up, so a new stream has to be made here. In the other
      // state it is already retrying by itself.
      if (source.readyState === EventSource.CLOSED) {
        // The room is gone (a new party) or the app is off: say so plainly.
        connection('lost', say('lost'));
        setTimeout(connect, 5000);
      } else {
        connection('lost', say('reconnecting'));
      }
    };
  }

  function post(route, field, value) {
    var form = new URLSearchParams();
    form.set(field, value);
    // Resolves for every HTTP status, with an empty object when the body is not JSON, so callers
    // can read json.error directly. It rejects only when no reply came.
    return fetch(base + route, { method: 'POST', body: form, credentials: 'same-origin' })
      .then(function (r) { return r.json().then(function (j) { return { status: r.status, json: j }; }, function () { return { status: r.status, json: {} }; }); });
  }

  $('join').addEventListener('submit', function (e) {
    e.preventDefault();
    var name = $('name').value;
    $('joinButton').disabled = true;
    post('/join', 'name', name).then(function (r) {
      $('joinButton').disabled = false;
      // The form is not hidden here: the first snapshot that carries you does that in render.
      if (r.status === 200) { text('joinError', ''); connect(); return; }
      text('joinError', r.json.error === 'full' ? say('full') : r.json.error === 'name' ? say('noName') : say('failed'));
    }, function () {
      $('joinButton').disabled = false;
      text('joinError', say('failed'));
    });
  });

  ['truth', 'lie'].forEach(function (v) {
    $(v).addEventListener('click', function () {
      post('/vote', 'vote', v).then(function (r) {
        // Marks the choice at once; the next snapshot replaces last and has the final say. A
        // refused vote leaves the buttons as they were.
        if (r.status === 200 && last && last.you) { last.you.vote = v; render(last); }
      }, function () { connection('lost', say('reconnecting')); });
    });
  });

  // A phone that slept or came back to the tab reconnects at once.
  document.addEventListener('visibilitychange', function () {
    if (document.visibilityState === 'visible' && (!source || source.readyState !== EventSource.OPEN)) connect();
  });
  // A page restored from the back/forward cache keeps its variables and does not run this script
  // again, so its stream has to be reopened here.
  window.addEventListener('pageshow', function (e) { if (e.persisted) connect(); });

  // Until the first snapshot arrives, the joined flag already on the body decides whether the form
  // shows.
  show('join', body.dataset.joined !== '1');
  connect();
})();

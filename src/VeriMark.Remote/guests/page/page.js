(function () {
  'use strict';
  var body = document.body;
  var base = body.dataset.base;
  var $ = function (id) { return document.getElementById(id); };
  var source = null;
  var last = null;
  var ended = false;

  var words = { truth: 'Truth', maybe: 'Maybe', lie: 'Lie' };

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
    text('score', you ? (you.score === 1 ? '1 point' : you.score + ' points') : '');
    show('join', !you);
    show('play', !!you);
    if (!you) {
      $('joinButton').disabled = s.full;
      text('joinError', s.full ? 'Sorry, the room is full.' : '');
      return;
    }
    var voting = s.phase === 'voting';
    ['truth', 'lie'].forEach(function (v) {
      var b = $(v);
      b.disabled = !voting;
      b.classList.toggle('chosen', you.vote === v);
    });
    text('question', {
      idle: 'Wait for the next scan…',
      voting: 'Truth or lie?',
      locked: 'Votes are locked…',
      verdict: 'The verdict is in!'
    }[s.phase] || '');
    text('tally', s.voted + ' of ' + s.joined + ' voted');
    var out = s.phase === 'verdict' && s.verdict;
    show('result', !!out);
    if (out) {
      var v = $('verdict');
      v.className = s.verdict;
      v.textContent = words[s.verdict] || s.verdict;
      text('outcome', you.right === true ? 'You guessed right: +1 point!' :
        you.right === false ? 'Not this time.' : s.verdict === 'maybe' ? 'A maybe scores for nobody.' : 'You did not vote this round.');
      text('right', s.right.length ? 'Right: ' + s.right.join(', ') : 'Nobody guessed right.');
      show('cardLink', !!s.card);
      if (s.card && $('cardLink').getAttribute('href') !== s.card) {
        $('cardLink').setAttribute('href', s.card);
        $('card').setAttribute('src', s.card);
      }
    }
    var board = $('board');
    while (board.firstChild) board.removeChild(board.firstChild);
    s.board.forEach(function (row) {
      var li = document.createElement('li');
      li.textContent = row.name + ' — ' + row.score;
      board.appendChild(li);
    });
  }

  function connect() {
    if (ended) return;
    if (source) source.close();
    connection('connecting', last ? 'Connection lost — reconnecting…' : '');
    source = new EventSource(base + '/events');
    source.onopen = function () { connection('open', ''); };
    source.onmessage = function (e) {
      connection('open', '');
      try { render(JSON.parse(e.data)); } catch (err) { /* a damaged message: the next one will do */ }
    };
    source.onerror = function () {
      if (source.readyState === EventSource.CLOSED) {
        // The room is gone (a new party) or the app is off: say so plainly.
        connection('lost', 'Connection lost. If the party goes on, scan the code on the TV again.');
        setTimeout(connect, 5000);
      } else {
        connection('lost', 'Connection lost — reconnecting…');
      }
    };
  }

  function post(route, field, value) {
    var form = new URLSearchParams();
    form.set(field, value);
    return fetch(base + route, { method: 'POST', body: form, credentials: 'same-origin' })
      .then(function (r) { return r.json().then(function (j) { return { status: r.status, json: j }; }, function () { return { status: r.status, json: {} }; }); });
  }

  $('join').addEventListener('submit', function (e) {
    e.preventDefault();
    var name = $('name').value;
    $('joinButton').disabled = true;
    post('/join', 'name', name).then(function (r) {
      $('joinButton').disabled = false;
      if (r.status === 200) { text('joinError', ''); connect(); return; }
      text('joinError', r.json.error === 'full' ? 'Sorry, the room is full.' :
        r.json.error === 'name' ? 'Type a name with at least one letter.' : 'That did not work. Try again.');
    }, function () {
      $('joinButton').disabled = false;
      text('joinError', 'Connection lost. Try again.');
    });
  });

  ['truth', 'lie'].forEach(function (v) {
    $(v).addEventListener('click', function () {
      post('/vote', 'vote', v).then(function (r) {
        if (r.status === 200 && last && last.you) { last.you.vote = v; render(last); }
      }, function () { connection('lost', 'Connection lost — reconnecting…'); });
    });
  });

  // A phone that slept or came back to the tab reconnects at once.
  document.addEventListener('visibilitychange', function () {
    if (document.visibilityState === 'visible' && (!source || source.readyState !== EventSource.OPEN)) connect();
  });
  window.addEventListener('pageshow', function (e) { if (e.persisted) connect(); });

  show('join', body.dataset.joined !== '1');
  connect();
})();

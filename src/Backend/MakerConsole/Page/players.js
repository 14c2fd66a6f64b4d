// Rankings & players: a ranking a page at a time, removing a score, barring an account, registrations per day.
import { $, api, postJson, say, cell, button, fill, fillOptions, inline, setLine, utc, dayText, guarded, download } from "./common.js";

/**
 * Paging state that outlives a refresh, so the maker stays on the same page after removing or
 * barring.
 */
const ranking = { offset: 0, limit: 50, total: 0 };

/**
 * The registrations don't depend on the chosen ranking, so they are read here and not in refresh.
 */
export async function load() {
  await refresh();
  const days = await api("/registrations?days=30");
  fill("registrations", days, (row, d) => { cell(row, dayText(d.day)); cell(row, d.devices, "number"); cell(row, d.accounts, "number"); });
}

// After a change every count on the tab is read again: the dropdown's, the table's and the bars'.
async function refresh() {
  // The names come first: the other two read the chosen ranking from the dropdown this fills.
  await loadNames();
  await loadRanking();
  await loadBars();
}

// Each ranking with its number of players in the chosen period, the number the table counts.
async function loadNames() {
  const names = await api("/rankings");
  const today = $("rank-period").value === "today";
  // A ranking is known by game code and name together, so the option's value holds both as JSON,
  // such as [7,"best"]. chosenRanking parses it back, whatever characters the name contains.
  fillOptions($("rank-name"), names, (n) => JSON.stringify([n.gameCode, n.rankName]), (n, name) => {
    const count = today ? n.todayEntries : n.entries;
    return `${name(n.rankName)} (game ${n.gameCode}, ${count} ${count === 1 ? "player" : "players"})`;
  });
}

/**
 * Gives the pair of game code and name, or null when the dropdown has no value; callers must
 * handle null before taking it apart.
 */
function chosenRanking() {
  const value = $("rank-name").value;
  return value ? JSON.parse(value) : null;
}

/**
 * Shared by the table and the export so that both use the same period and search. The table adds
 * offset and limit itself; the export leaves them out.
 */
function rankingQuery(gameCode, rankName) {
  return new URLSearchParams({ gameCode, rankName, period: $("rank-period").value, search: $("rank-search").value });
}

async function loadRanking() {
  const chosen = chosenRanking();
  if (!chosen) { fill("rank-table", [], () => {}); $("rank-info").textContent = "No scores yet."; return; }
  const [gameCode, rankName] = chosen;
  const query = rankingQuery(gameCode, rankName);
  query.set("offset", ranking.offset);
  query.set("limit", ranking.limit);
  const page = await api("/ranking?" + query);
  ranking.total = page.total;
  fill("rank-table", page.rows, (row, r) => {
    row.dataset.account = r.kmAccount;
    cell(row, r.place, "number"); cell(row, r.userName); cell(row, r.score, "number"); cell(row, r.userHead, "number");
    cell(row, r.kmAccount, "mono"); cell(row, utc(r.achievedMs));
    const actions = cell(row, "");
    // The name is for messages and questions; the requests identify the player by kmAccount.
    const who = r.userName || r.kmAccount;
    // The handlers hold the game code and ranking these rows were drawn for, so a later change of
    // the dropdown can't redirect them.
    button(actions, "Remove", guarded(() => remove(gameCode, rankName, r.kmAccount, who)));
    button(actions, "Bar", guarded(() => bar(gameCode, rankName, r.kmAccount, who)));
  });
  // With offset 50 and 20 rows of 70, this is 70: the line reads "51–70 of 70" and Next is
  // disabled.
  const last = Math.min(ranking.offset + page.rows.length, page.total);
  $("rank-info").textContent = page.total === 0 ? "Nobody matches." : `${ranking.offset + 1}–${last} of ${page.total}`;
  $("rank-prev").disabled = ranking.offset === 0;
  $("rank-next").disabled = last >= page.total;
}

// The maker chooses: this period's ranking alone, or every period the score is in.
function askWhichPeriods(who) {
  // The promise gives "all", the chosen period, or null when the maker cancels.
  const dialog = $("remove-dialog");
  setLine($("remove-question"), (name) => `Remove the score of ${name(who)}?`);
  $("remove-this").textContent = `From ${$("rank-period").value} only`;
  return new Promise((resolve) => {
    const answer = (choice) => () => { dialog.close(); resolve(choice); };
    // Assigned through onclick, not addEventListener, so each opening replaces the handlers of the
    // one before and the buttons answer the current question.
    $("remove-all").onclick = answer("all");
    $("remove-this").onclick = answer($("rank-period").value);
    $("remove-cancel").onclick = answer(null);
    // Escape closes the dialog without a button, so the promise has to be settled here too, or
    // remove would wait forever.
    dialog.oncancel = () => resolve(null);
    dialog.showModal();
  });
}

/**
 * Nothing is sent until a period is chosen. The refresh afterwards reads the counts in the
 * dropdown as well as the rows.
 */
async function remove(gameCode, rankName, kmAccount, who) {
  const period = await askWhichPeriods(who);
  if (!period) return;
  const done = await postJson("/ranking/remove", { gameCode, rankName, period, kmAccount });
  say((name) => `Removed the score of ${name(who)} from ${period === "all" ? "every period" : period} (${done.rows} ${done.rows === 1 ? "ranking" : "rankings"}).`);
  await refresh();
}

/**
 * Returns the trimmed reason, or null both for a cancelled prompt and for a blank answer; the
 * blank one also gets a message. Callers stop on null.
 */
function askReason(question) {
  const reason = prompt(question);
  if (reason === null) return null;
  if (!reason.trim()) { say("A reason is needed: it goes into the changes log.", true); return null; }
  return reason.trim();
}

async function bar(gameCode, rankName, kmAccount, who) {
  const reason = askReason(`Bar ${inline(who)} from the ranking "${inline(rankName)}"? Their scores there go from every period and their uploads are refused. Reason:`);
  if (reason === null) return;
  const done = await postJson("/ranking/bar", { gameCode, rankName, kmAccount, reason });
  say((name) => `Barred ${name(who)} from "${name(rankName)}"; ${done.removed} score rows removed.`);
  // Barring touches scores and bars alike, so the dropdown, the table and the list of bars are
  // read again.
  await refresh();
}

/**
 * Bars belong to a ranking as a whole, so neither the period nor the search goes into the query.
 */
async function loadBars() {
  const chosen = chosenRanking();
  if (!chosen) { fill("bar-table", [], () => {}); return; }
  const [gameCode, rankName] = chosen;
  const bars = await api("/ranking/bars?" + new URLSearchParams({ gameCode, rankName }));
  fill("bar-table", bars, (row, b) => {
    row.dataset.account = b.kmAccount;
    cell(row, b.kmAccount, "mono"); cell(row, b.userName); cell(row, b.reason); cell(row, b.actor); cell(row, utc(b.barredMs));
    const who = b.userName || b.kmAccount;
    button(cell(row, ""), "Unbar", guarded(async () => {
      const reason = askReason(`Let ${inline(who)} into the ranking "${inline(rankName)}" again? Reason:`);
      if (reason === null) return;
      await postJson("/ranking/unbar", { gameCode, rankName, kmAccount: b.kmAccount, reason });
      say((name) => `Unbarred ${name(who)}.`);
      await refresh();
    }));
  });
}

// The whole ranking as the table shows it (search and period), every page.
async function exportCsv() {
  const chosen = chosenRanking();
  if (!chosen) { say("No ranking to export.", true); return; }
  const [gameCode, rankName] = chosen;
  // Replaces other characters for the file name alone: "Top 10!" becomes "Top_10_". The query
  // still carries the real name.
  const name = rankName.replace(/[^A-Za-z0-9_-]/g, "_");
  await download("/ranking?" + rankingQuery(gameCode, rankName), `ranking-${name}-${$("rank-period").value}.csv`);
}

export function wire() {
  // Ranking and bars don't need each other's result, so they load side by side. The names are left
  // alone, because their counts depend on the period and not on which ranking is chosen.
  const reload = guarded(() => { ranking.offset = 0; return Promise.all([loadRanking(), loadBars()]); });
  $("rank-name").addEventListener("change", reload);
  // The dropdown's counts differ by period, so this one needs the full refresh.
  $("rank-period").addEventListener("change", guarded(() => { ranking.offset = 0; return refresh(); }));
  // Runs on each edit of the search text and returns to the first page, since fewer players may
  // match. The bars don't depend on the search and stay.
  $("rank-search").addEventListener("input", guarded(() => { ranking.offset = 0; return loadRanking(); }));
  $("rank-prev").addEventListener("click", guarded(() => { ranking.offset = Math.max(0, ranking.offset - ranking.limit); return loadRanking(); }));
  $("rank-next").addEventListener("click", guarded(() => { ranking.offset += ranking.limit; return loadRanking(); }));
  $("rank-export").addEventListener("click", guarded(exportCsv));
}
